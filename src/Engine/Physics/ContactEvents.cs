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

        Fill(pair, pair.SideA, mine: pair.A, other: pair.B, otherBody: pair.BodyB, sign: -1, phase);
        Fill(pair, pair.SideB, mine: pair.B, other: pair.A, otherBody: pair.BodyA, sign: 1, phase);
        SendCollision(pair.A, pair.BodyA, pair.SideA, phase);
        SendCollision(pair.B, pair.BodyB, pair.SideB, phase);
    }

    private static void Fill(ContactPair pair, Collision collision, Collider mine, Collider other, Rigidbody? otherBody, float sign, Phase phase)
    {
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

    private static void SendCollision(Collider collider, Rigidbody? body, Collision collision, Phase phase)
    {
        SendCollisionTo(collider.SceneObject, collision, phase);
        if (body is not null && body.IsAlive && body.IsAttached && body.SceneObject != collider.SceneObject)
        {
            SendCollisionTo(body.SceneObject, collision, phase);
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

    private static void SendCollisionTo(SceneObject target, Collision collision, Phase phase)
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
