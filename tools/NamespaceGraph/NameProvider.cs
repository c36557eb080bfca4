/*
 * Decodes metadata handles and signatures into flat lists of "Namespace.Type" strings. Names is
 * the entry point for a token: it picks the decoding by handle kind and passes this object to the
 * metadata reader, which calls the Get... methods back for each piece of a signature, innermost
 * types first. Nested types are reported as their outermost type. Lists may hold duplicates, which
 * the caller has to remove.
 */
using System.Collections.Immutable;
using System.Reflection.Metadata;

namespace BayRush.Tools.NamespaceGraph;

/// <summary>Turns signatures and tokens into the full names of every type they mention.</summary>
internal sealed class NameProvider : ISignatureTypeProvider<List<string>, object?>
{
    private readonly MetadataReader md;

    public NameProvider(MetadataReader md) => this.md = md;

    /// <summary>
    /// Appends to lists it has just received, which works because the type methods below build a
    /// new list on each call; returning a cached list there would corrupt later results.
    /// </summary>
    public List<string> Names(EntityHandle handle)
    {
        switch (handle.Kind)
        {
            case HandleKind.TypeDefinition: return GetTypeFromDefinition(md, (TypeDefinitionHandle)handle, 0);
            case HandleKind.TypeReference: return GetTypeFromReference(md, (TypeReferenceHandle)handle, 0);
            case HandleKind.TypeSpecification: return md.GetTypeSpecification((TypeSpecificationHandle)handle).DecodeSignature(this, null);
            case HandleKind.FieldDefinition:
            {
                var f = md.GetFieldDefinition((FieldDefinitionHandle)handle);
                // The declaring type comes first, since touching a member uses its type even where
                // the signature does not mention it.
                var list = GetTypeFromDefinition(md, f.GetDeclaringType(), 0);
                list.AddRange(f.DecodeSignature(this, null));
                return list;
            }
            case HandleKind.MethodDefinition:
            {
                var m = md.GetMethodDefinition((MethodDefinitionHandle)handle);
                var list = GetTypeFromDefinition(md, m.GetDeclaringType(), 0);
                var sig = m.DecodeSignature(this, null);
                list.AddRange(sig.ReturnType);
                foreach (var p in sig.ParameterTypes) list.AddRange(p);
                return list;
            }
            case HandleKind.MemberReference:
            {
                var r = md.GetMemberReference((MemberReferenceHandle)handle);
                // For a call to List<Foo>.Add the parent is a type specification, giving the list
                // type and Foo; the signature's generic parameter then adds nothing. A parent of
                // another kind, such as a module, contributes no name.
                var list = r.Parent.Kind is HandleKind.TypeReference or HandleKind.TypeDefinition or HandleKind.TypeSpecification
                    ? Names(r.Parent) : new List<string>();
                if (r.GetKind() == MemberReferenceKind.Field)
                {
                    list.AddRange(r.DecodeFieldSignature(this, null));
                }
                else
                {
                    var sig = r.DecodeMethodSignature(this, null);
                    list.AddRange(sig.ReturnType);
                    foreach (var p in sig.ParameterTypes) list.AddRange(p);
                }
                return list;
            }
            case HandleKind.MethodSpecification:
            {
                var s = md.GetMethodSpecification((MethodSpecificationHandle)handle);
                // The generic method itself is a definition or a member reference, so one
                // recursion names it; its type arguments are added after.
                var list = Names(s.Method);
                foreach (var a in s.DecodeSignature(this, null)) list.AddRange(a);
                return list;
            }
            // Other kinds give an empty list, so callers can loop over the result without a check.
            default: return new List<string>();
        }
    }

    public List<string> GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind)
    {
        var def = reader.GetTypeDefinition(handle);
        // Metadata leaves a nested type's namespace empty, so the walk goes out to the type that
        // carries one. A type in no namespace comes out as ".Name".
        while (def.IsNested)
            def = reader.GetTypeDefinition(def.GetDeclaringType());
        return new List<string> { reader.GetString(def.Namespace) + "." + reader.GetString(def.Name) };
    }

    public List<string> GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind)
    {
        var r = reader.GetTypeReference(handle);
        // A reference whose scope is another type reference is a nested type; the outermost one is
        // scoped to an assembly or module.
        while (r.ResolutionScope.Kind == HandleKind.TypeReference)
            r = reader.GetTypeReference((TypeReferenceHandle)r.ResolutionScope);
        return new List<string> { reader.GetString(r.Namespace) + "." + reader.GetString(r.Name) };
    }

    public List<string> GetTypeFromSpecification(MetadataReader reader, object? context, TypeSpecificationHandle handle, byte rawTypeKind) =>
        reader.GetTypeSpecification(handle).DecodeSignature(this, context);

    /// <summary>
    /// Built-in types such as int and string need no name here, as they belong to no scanned
    /// namespace.
    /// </summary>
    public List<string> GetPrimitiveType(PrimitiveTypeCode typeCode) => new();
    public List<string> GetSZArrayType(List<string> elementType) => elementType;
    public List<string> GetArrayType(List<string> elementType, ArrayShape shape) => elementType;
    public List<string> GetByReferenceType(List<string> elementType) => elementType;
    public List<string> GetPointerType(List<string> elementType) => elementType;
    public List<string> GetPinnedType(List<string> elementType) => elementType;
    /// <summary>
    /// A type parameter names no type by itself. Its constraints are read separately by the scan,
    /// and so the context can be null throughout.
    /// </summary>
    public List<string> GetGenericTypeParameter(object? context, int index) => new();
    public List<string> GetGenericMethodParameter(object? context, int index) => new();
    public List<string> GetFunctionPointerType(MethodSignature<List<string>> signature) => new();
    /// <summary>
    /// The modifier is dropped, so a marker such as IsExternalInit on an init setter does not count
    /// as a use.
    /// </summary>
    public List<string> GetModifiedType(List<string> modifier, List<string> unmodifiedType, bool isRequired) => unmodifiedType;

    public List<string> GetGenericInstantiation(List<string> genericType, ImmutableArray<List<string>> typeArguments)
    {
        // Dictionary<string, List<Foo>> gives three names: the dictionary, the list and Foo;
        // string adds none.
        var list = new List<string>(genericType);
        foreach (var a in typeArguments) list.AddRange(a);
        return list;
    }
}
