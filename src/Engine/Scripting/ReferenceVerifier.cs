using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;

namespace Lantern.Engine.Scripting;

/// <summary>
/// Finds the types and members an assembly references from non-framework assemblies that do not
/// exist here. Each reference is resolved through the loaded module, so the runtime's own binder
/// decides what matches, exactly as it would when the code first runs.
/// </summary>
internal static class ReferenceVerifier
{
    public static unsafe IReadOnlyList<string> FindMissing(Assembly assembly)
    {
        if (!assembly.TryGetRawMetadata(out var blob, out var length))
        {
            throw new ArgumentException(
                "The metadata of " + assembly.GetName().Name + " cannot be read; only assemblies loaded into the runtime can be verified.",
                nameof(assembly));
        }

        try
        {
            var reader = new MetadataReader(blob, length);
            return new Scan(reader, assembly.ManifestModule).Run();
        }
        finally
        {
            // The metadata block belongs to the loaded assembly and must outlive the reader.
            GC.KeepAlive(assembly);
        }
    }

    private static bool IsFramework(string assemblyName) =>
        assemblyName is "mscorlib" or "netstandard" or "System"
        || assemblyName.StartsWith("System.", StringComparison.Ordinal)
        || assemblyName.StartsWith("Microsoft.", StringComparison.Ordinal);

    private sealed class Scan(MetadataReader reader, Module module)
    {
        private readonly List<string> _missing = [];
        private readonly HashSet<string> _seen = new(StringComparer.Ordinal);
        private readonly HashSet<TypeReferenceHandle> _missingTypes = [];

        public List<string> Run()
        {
            foreach (var handle in reader.TypeReferences)
            {
                if (ScopeAssembly(handle) is { } scope && !IsFramework(scope)
                    && IsMissingType(handle, scope))
                {
                    _missingTypes.Add(handle);
                }
            }

            foreach (var handle in reader.MemberReferences)
            {
                var member = reader.GetMemberReference(handle);
                if (ParentType(member.Parent) is { } type && !_missingTypes.Contains(type)
                    && ScopeAssembly(type) is { } scope && !IsFramework(scope))
                {
                    ResolveMember(handle, member, scope);
                }
            }

            return _missing;
        }

        // References that cannot be resolved without the generic context of the method using them
        // are left to the runtime.
        private static bool NeedsGenericContext(ArgumentException exception) => exception.InnerException is BadImageFormatException;

        private void ResolveMember(MemberReferenceHandle handle, MemberReference member, string scope)
        {
            try
            {
                module.ResolveMember(MetadataTokens.GetToken(handle));
            }
            catch (ArgumentException exception) when (!NeedsGenericContext(exception) && member.GetKind() == MemberReferenceKind.Field)
            {
                // The binder reports a field it cannot match as an invalid token rather than a missing field.
                Report("Field not found: '" + member.DecodeFieldSignature(SignatureTypeNames.Instance, null) + " "
                    + ParentName(member.Parent) + "." + reader.GetString(member.Name) + "'.", scope);
            }
            catch (ArgumentException)
            {
            }
            catch (Exception exception) when (IsMissing(exception))
            {
                Report(exception.Message, scope);
            }
        }

        private bool IsMissingType(TypeReferenceHandle handle, string scope)
        {
            try
            {
                module.ResolveType(MetadataTokens.GetToken(handle));
                return false;
            }
            catch (ArgumentException)
            {
                return false;
            }
            catch (Exception exception) when (IsMissing(exception))
            {
                Report(exception.Message, scope);
                return true;
            }
        }

        private static bool IsMissing(Exception exception) => exception is TypeLoadException or MissingMemberException
            or FileNotFoundException or FileLoadException or BadImageFormatException;

        private void Report(string text, string scope)
        {
            // One line per reference: some runtime texts end in a line break of their own.
            var line = string.Join(' ', text.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                + " (expected in " + scope + ")";
            if (_seen.Add(line))
            {
                _missing.Add(line);
            }
        }

        private string ParentName(EntityHandle parent) => parent.Kind == HandleKind.TypeReference
            ? SignatureTypeNames.Instance.GetTypeFromReference(reader, (TypeReferenceHandle)parent, 0)
            : SignatureTypeNames.Instance.GetTypeFromSpecification(reader, null, (TypeSpecificationHandle)parent, 0);

        private string? ScopeAssembly(TypeReferenceHandle handle)
        {
            var scope = reader.GetTypeReference(handle).ResolutionScope;
            return scope.Kind switch
            {
                HandleKind.AssemblyReference => reader.GetString(reader.GetAssemblyReference((AssemblyReferenceHandle)scope).Name),
                HandleKind.TypeReference => ScopeAssembly((TypeReferenceHandle)scope),
                _ => null,
            };
        }

        // The type reference a member's parent stands for: itself, or the generic type of an
        // instantiation such as Pool<Item>. Other parents live in this assembly or are arrays.
        private TypeReferenceHandle? ParentType(EntityHandle parent)
        {
            if (parent.Kind == HandleKind.TypeReference)
            {
                return (TypeReferenceHandle)parent;
            }

            if (parent.Kind != HandleKind.TypeSpecification)
            {
                return null;
            }

            var signature = reader.GetBlobReader(reader.GetTypeSpecification((TypeSpecificationHandle)parent).Signature);
            if (signature.ReadSignatureTypeCode() != SignatureTypeCode.GenericTypeInstance)
            {
                return null;
            }

            signature.ReadByte();
            var generic = signature.ReadTypeHandle();
            return generic.Kind == HandleKind.TypeReference ? (TypeReferenceHandle)generic : null;
        }
    }
}
