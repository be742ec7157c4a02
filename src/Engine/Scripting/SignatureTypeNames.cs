/*
 * Turns metadata signatures into text. The decoder walks a signature, calls one method per
 * element, and passes the strings made for inner types to the calls for the types around them, so
 * names grow from the inside out. The instance holds no state and the generic context is merely
 * passed along, which lets one shared object do the work.
 */
using System.Collections.Immutable;
using System.Reflection.Metadata;

namespace Lantern.Engine.Scripting;

/// <summary>Spells the types of a metadata signature the way reflection prints them ("System.Int32", "List`1[Item]").</summary>
internal sealed class SignatureTypeNames : ISignatureTypeProvider<string, object?>
{
    public static SignatureTypeNames Instance { get; } = new();

    /// <summary>
    /// Relies on the enum's names matching the System types: PrimitiveTypeCode.Int32 gives
    /// "System.Int32".
    /// </summary>
    public string GetPrimitiveType(PrimitiveTypeCode typeCode) => "System." + typeCode;

    public string GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind)
    {
        var definition = reader.GetTypeDefinition(handle);
        var name = reader.GetString(definition.Name);
        // Metadata keeps the namespace on the outermost type, so a nested type recurses outwards
        // first: Inner inside N.Outer gives "N.Outer+Inner".
        var declaring = definition.GetDeclaringType();
        return declaring.IsNil
            ? Qualified(reader.GetString(definition.Namespace), name)
            : GetTypeFromDefinition(reader, declaring, rawTypeKind) + "+" + name;
    }

    public string GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind)
    {
        var reference = reader.GetTypeReference(handle);
        var name = reader.GetString(reference.Name);
        // A reference shows nesting through its scope: another type reference there is the
        // enclosing type; any other scope ends the recursion.
        return reference.ResolutionScope.Kind == HandleKind.TypeReference
            ? GetTypeFromReference(reader, (TypeReferenceHandle)reference.ResolutionScope, rawTypeKind) + "+" + name
            : Qualified(reader.GetString(reference.Namespace), name);
    }

    public string GetTypeFromSpecification(MetadataReader reader, object? genericContext, TypeSpecificationHandle handle, byte rawTypeKind) =>
        reader.GetTypeSpecification(handle).DecodeSignature(this, genericContext);

    public string GetSZArrayType(string elementType) => elementType + "[]";

    /// <summary>
    /// One comma fewer than the rank: rank 3 gives "[,,]".
    /// </summary>
    public string GetArrayType(string elementType, ArrayShape shape) => elementType + "[" + new string(',', shape.Rank - 1) + "]";

    public string GetByReferenceType(string elementType) => elementType + "&";

    public string GetPointerType(string elementType) => elementType + "*";

    public string GetPinnedType(string elementType) => elementType;

    /// <summary>
    /// Custom modifiers are dropped, so a modified type spells the same as the plain one.
    /// </summary>
    public string GetModifiedType(string modifier, string unmodifiedType, bool isRequired) => unmodifiedType;

    public string GetGenericInstantiation(string genericType, ImmutableArray<string> typeArguments) =>
        genericType + "[" + string.Join(",", typeArguments) + "]";

    /// <summary>
    /// Parameters are spelled by zero-based position, one "!" for the type's and two for the
    /// method's.
    /// </summary>
    public string GetGenericTypeParameter(object? genericContext, int index) => "!" + index;

    public string GetGenericMethodParameter(object? genericContext, int index) => "!!" + index;

    public string GetFunctionPointerType(MethodSignature<string> signature) => "method pointer";

    private static string Qualified(string ns, string name) => ns.Length == 0 ? name : ns + "." + name;
}
