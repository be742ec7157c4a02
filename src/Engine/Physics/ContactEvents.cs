namespace Lantern.Engine;

/// <summary>
/// Reports the step's contacts: enter, stay or exit for each pair, to the enabled handlers on the objects
/// of both colliders (and of their bodies when those sit higher up). A handler that throws is logged and the rest go on.
/// </summary>
internal static class ContactEvents
{
    private enum Phase
    {
        Enter,
        Stay,
        Exit,
    }

    public static void Deliver(List<ContactPair> pairs, int step)
    {
        var count = pairs.Count;
        for (var i = 0; i < count; i++)
        {
            var pair = pairs[i];
            bool touching;
            if (pair.Dead)
            {
                touching = false;
            }
            else if (pair.SeenStep == step)
            {
                touching = pair.TouchedThisStep;
            }
            else
            {
                // Not looked at because nothing on either side moves: the contact holds as it was, at rest.
                touching = pair.WasTouching && !PhysicsWorld.IsMoving(pair.A) && !PhysicsWorld.IsMoving(pair.B);
                pair.RelativeVelocity = System.Numerics.Vector3.Zero;
            }

            var was = pair.WasTouching;
            pair.WasTouching = touching;
            pair.TouchedThisStep = false;
            if (touching || was)
            {
                var phase = !was ? Phase.Enter : touching ? Phase.Stay : Phase.Exit;
                if (phase == Phase.Exit)
                {
                    // A sleeper loses a support or a neighbour; an awake body keeps counting its time at rest.
                    WakeIfSleeping(pair.BodyA);
                    WakeIfSleeping(pair.BodyB);
                }

                Report(pair, phase);
            }

            pair.HasRelativeVelocity = false;
            pair.ImpulseOnB = System.Numerics.Vector3.Zero;
        }
    }

    private static void WakeIfSleeping(Rigidbody? body)
    {
        if (body is { IsSleeping: true })
        {
            body.WakeUp();
        }
    }

    private static void Report(ContactPair pair, Phase phase)
    {
        if (pair.IsTrigger)
        {
            SendTrigger(pair.A, pair.BodyA, pair.B, phase);
            SendTrigger(pair.B, pair.BodyB, pair.A, phase);
            return;
        }

        SendCollision(pair, sideB: false, phase);
        SendCollision(pair, sideB: true, phase);
    }

    private static void Fill(ContactPair pair, bool sideB, Phase phase)
    {
        var collision = sideB ? pair.SideB : pair.SideA;
        var mine = sideB ? pair.B : pair.A;
        var other = sideB ? pair.A : pair.B;
        var otherBody = sideB ? pair.BodyA : pair.BodyB;
        var sign = sideB ? 1f : -1f;
        collision.Collider = other;
        collision.Rigidbody = otherBody;
        collision.RelativeVelocity = pair.RelativeVelocity * -sign;
        collision.Impulse = pair.ImpulseOnB * sign;
        var list = collision.ContactList;
        list.Clear();
        if (phase == Phase.Exit)
        {
            return;
        }

        // The manifold's normal points from A to B and the relative velocity is B's less A's; each side sees the
        // normal pointing from the other towards itself and the other's velocity relative to its own.
        var normal = pair.Manifold.Normal * sign;
        for (var i = 0; i < pair.Manifold.Count; i++)
        {
            ref var p = ref pair.Manifold.Points[i];
            list.Add(new ContactPoint(p.Position, normal, -p.Depth, mine, other));
        }
    }

    /// <summary>Sends one side's callback; its <see cref="Collision"/> is filled when the first handler takes it, so a side nobody listens to costs little.</summary>
    private static void SendCollision(ContactPair pair, bool sideB, Phase phase)
    {
        var collider = sideB ? pair.B : pair.A;
        var body = sideB ? pair.BodyB : pair.BodyA;
        var filled = false;
        SendCollisionTo(collider.SceneObject, pair, sideB, phase, ref filled);
        if (body is not null && body.IsAlive && body.IsAttached && body.SceneObject != collider.SceneObject)
        {
            SendCollisionTo(body.SceneObject, pair, sideB, phase, ref filled);
        }
    }

    private static void SendTrigger(Collider collider, Rigidbody? body, Collider other, Phase phase)
    {
        SendTriggerTo(collider.SceneObject, other, phase);
        if (body is not null && body.IsAlive && body.IsAttached && body.SceneObject != collider.SceneObject)
        {
            SendTriggerTo(body.SceneObject, other, phase);
        }
    }

    private static void SendCollisionTo(SceneObject target, ContactPair pair, bool sideB, Phase phase, ref bool filled)
    {
        if (!target.IsAlive)
        {
            return;
        }

        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not ICollisionHandler handler || !Receives(components[i]))
            {
                continue;
            }

            if (!filled)
            {
                Fill(pair, sideB, phase);
                filled = true;
            }

            var collision = sideB ? pair.SideB : pair.SideA;
            try
            {
                switch (phase)
                {
                    case Phase.Enter:
                        handler.OnCollisionEnter(collision);
                        break;
                    case Phase.Stay:
                        handler.OnCollisionStay(collision);
                        break;
                    default:
                        handler.OnCollisionExit(collision);
                        break;
                }
            }
            catch (Exception e)
            {
                Log.Exception(e, components[i].GetType().Name + ".OnCollision" + phase + " on '" + components[i].Name + "'");
            }
        }
    }

    private static void SendTriggerTo(SceneObject target, Collider other, Phase phase)
    {
        if (!target.IsAlive)
        {
            return;
        }

        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not ITriggerHandler handler || !Receives(components[i]))
            {
                continue;
            }

            try
            {
                switch (phase)
                {
                    case Phase.Enter:
                        handler.OnTriggerEnter(other);
                        break;
                    case Phase.Stay:
                        handler.OnTriggerStay(other);
                        break;
                    default:
                        handler.OnTriggerExit(other);
                        break;
                }
            }
            catch (Exception e)
            {
                Log.Exception(e, components[i].GetType().Name + ".OnTrigger" + phase + " on '" + components[i].Name + "'");
            }
        }
    }

    private static bool Receives(Component component) =>
        component.IsAlive && component.SceneObject.ActiveInHierarchy && (component is not Behaviour behaviour || behaviour.IsActiveAndEnabled);
}
