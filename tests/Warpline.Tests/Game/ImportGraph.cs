/*
 * Builds a folder-to-folder graph by walking the metadata and IL of one assembly. Read opens the
 * file and Scan visits each type definition that has a folder below the root, gathering the types
 * it touches into one set per type. Entity follows metadata handles and Collector receives the
 * types named in signatures, and both add to that same set. Scan then turns the set into arrows
 * between different folders. The file is open only while Read runs, so callers work from the
 * finished edges and folders.
 */
using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Warpline.Tests.Game;

/// <summary>
/// Which folders of an assembly use which, read from the compiled metadata rather than the source: every type a
/// type names in its base type, interfaces, generic constraints, fields, properties, events, method signatures,
/// local variables, attributes and the tokens of its method bodies (calls, field access, casts, type tests, object
/// creation, typeof). A folder is the namespace below <see cref="root"/>; a nested or compiler-made type counts for
/// the type that declares it. Fully qualified names, <c>var</c> and lambdas cannot hide an arrow from it.
/// </summary>
internal sealed class ImportGraph
{
    /// <summary>
    /// Maps each opcode's value to its operand kind, by reflection over the static fields of
    /// OpCodes, so that Method knows how many bytes follow an instruction. The keys are signed: the
    /// two-byte opcode ceq (FE 01) is stored under -511.
    /// </summary>
    private static readonly Dictionary<short, OperandType> Operands = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value, o => o.OperandType);

    private readonly MetadataReader md;
    /// <summary>
    /// Needed beside the metadata reader because method bodies are fetched from the image by their
    /// address.
    /// </summary>
    private readonly PEReader pe;
    private readonly string root;

    /// <summary>Every arrow found, folder to folder, with one example of a type using another.</summary>
    public readonly Dictionary<(string from, string to), string> edges = [];

    /// <summary>Every folder that holds a type.</summary>
    public readonly SortedSet<string> folders = new(StringComparer.Ordinal);

    private ImportGraph(PEReader pe, string root)
    {
        this.pe = pe;
        md = pe.GetMetadataReader();
        this.root = root;
    }

    /// <summary>The graph of the assembly at <paramref name="path"/>, for the namespaces below <paramref name="root"/>.</summary>
    public static ImportGraph Read(string path, string root)
    {
        // Disposing the reader also closes the stream, so Scan has to finish before the return.
        // The graph handed back stays usable because edges and folders hold plain strings.
        using var pe = new PEReader(File.OpenRead(path));
        var g = new ImportGraph(pe, root);
        g.Scan();
        return g;
    }

    private void Scan()
    {
        foreach (TypeDefinitionHandle h in md.TypeDefinitions)
        {
            string? from = FolderOf(h);
            if (from == null) continue;
            // Added before any arrow is looked for, so a folder that uses no other folder is still
            // listed.
            folders.Add(from);
            var used = new HashSet<TypeDefinitionHandle>();
            // The collector writes into the same set, so signatures are decoded for that side
            // effect and the decoded results are dropped.
            var provider = new Collector(used);
            TypeDefinition td = md.GetTypeDefinition(h);

            Entity(td.BaseType, used, provider);
            foreach (InterfaceImplementationHandle ih in td.GetInterfaceImplementations()) Entity(md.GetInterfaceImplementation(ih).Interface, used, provider);
            Constraints(td.GetGenericParameters(), used, provider);
            Attributes(td.GetCustomAttributes(), used, provider);
            foreach (FieldDefinitionHandle fh in td.GetFields())
            {
                FieldDefinition f = md.GetFieldDefinition(fh);
                f.DecodeSignature(provider, null);
                Attributes(f.GetCustomAttributes(), used, provider);
            }
            foreach (PropertyDefinitionHandle ph in td.GetProperties()) md.GetPropertyDefinition(ph).DecodeSignature(provider, null);
            foreach (EventDefinitionHandle eh in td.GetEvents()) Entity(md.GetEventDefinition(eh).Type, used, provider);
            foreach (MethodDefinitionHandle mh in td.GetMethods()) Method(mh, used, provider);

            foreach (TypeDefinitionHandle u in used)
            {
                string? to = FolderOf(u);
                // Skips used types without a folder below the root, and uses that stay inside one
                // folder.
                if (to == null || to == from) continue;
                // TryAdd keeps the first example met for a pair of folders; later uses between the
                // same two change nothing.
                edges.TryAdd((from, to), $"{NameOf(h)} uses {NameOf(u)}");
            }
        }
    }

    /// <summary>
    /// Signature, constraints and attributes are read before the test for a body, so abstract and
    /// interface methods contribute theirs too.
    /// </summary>
    private void Method(MethodDefinitionHandle mh, HashSet<TypeDefinitionHandle> used, Collector provider)
    {
        MethodDefinition m = md.GetMethodDefinition(mh);
        m.DecodeSignature(provider, null);
        Constraints(m.GetGenericParameters(), used, provider);
        Attributes(m.GetCustomAttributes(), used, provider);
        // A zero address means there is no IL to read, as with an abstract method.
        if (m.RelativeVirtualAddress == 0) return;
        MethodBodyBlock body = pe.GetMethodBody(m.RelativeVirtualAddress);
        if (!body.LocalSignature.IsNil) md.GetStandaloneSignature(body.LocalSignature).DecodeLocalSignature(provider, null);
        BlobReader il = body.GetILReader();
        // Each pass must consume one opcode and exactly its operand. A wrong length would make the
        // next pass read operand bytes as an opcode.
        while (il.RemainingBytes > 0)
        {
            short code = il.ReadByte();
            // 0xFE announces a two-byte opcode. FE 01 gives 0xFE01, which wraps to -511 as a short
            // and so matches the key in Operands.
            if (code == 0xFE) code = unchecked((short)(0xFE00 | il.ReadByte()));
            switch (Operands[code])
            {
                case OperandType.InlineNone:
                    break;
                case OperandType.ShortInlineBrTarget:
                case OperandType.ShortInlineI:
                case OperandType.ShortInlineVar:
                    il.Offset += 1;
                    break;
                case OperandType.InlineVar:
                    il.Offset += 2;
                    break;
                case OperandType.InlineI8:
                case OperandType.InlineR:
                    il.Offset += 8;
                    break;
                case OperandType.InlineSwitch:
                    int n = il.ReadInt32();
                    // The count itself is already read; a switch with 3 targets leaves 12 bytes of
                    // branch offsets to skip.
                    il.Offset += 4 * n;
                    break;
                case OperandType.InlineField:
                case OperandType.InlineMethod:
                case OperandType.InlineTok:
                case OperandType.InlineType:
                    // The four-byte operand is a metadata token, and reading it also moves past
                    // it.
                    Entity(MetadataTokens.EntityHandle(il.ReadInt32()), used, provider);
                    break;
                default:
                    // InlineBrTarget, InlineI, InlineR4 (ShortInlineR), InlineSig and InlineString: four bytes, no type.
                    il.Offset += 4;
                    break;
            }
        }
    }

    /// <summary>
    /// Adds the types of this assembly that a handle leads to. It does not go on into the members
    /// of those types, so only direct uses count. Kinds without a case, such as a reference to a
    /// type in another assembly, add nothing.
    /// </summary>
    private void Entity(EntityHandle e, HashSet<TypeDefinitionHandle> used, Collector provider)
    {
        if (e.IsNil) return;
        switch (e.Kind)
        {
            case HandleKind.TypeDefinition:
                used.Add((TypeDefinitionHandle)e);
                break;
            // Constructed types such as arrays and generic instantiations exist only as a
            // signature, so the collector picks out the types inside.
            case HandleKind.TypeSpecification:
                md.GetTypeSpecification((TypeSpecificationHandle)e).DecodeSignature(provider, null);
                break;
            case HandleKind.FieldDefinition:
                FieldDefinition f = md.GetFieldDefinition((FieldDefinitionHandle)e);
                // Touching a field counts as using both the type that declares it and the field's
                // own type.
                used.Add(f.GetDeclaringType());
                f.DecodeSignature(provider, null);
                break;
            case HandleKind.MethodDefinition:
                MethodDefinition m = md.GetMethodDefinition((MethodDefinitionHandle)e);
                // A call counts the declaring type and also the types in the called method's
                // signature, even if the caller never spells them out.
                used.Add(m.GetDeclaringType());
                m.DecodeSignature(provider, null);
                break;
            case HandleKind.MemberReference:
                MemberReference r = md.GetMemberReference((MemberReferenceHandle)e);
                // The parent can be an instantiated generic type of this assembly, so it goes back
                // through Entity to reach the generic type and its arguments.
                Entity(r.Parent, used, provider);
                if (r.GetKind() == MemberReferenceKind.Method) r.DecodeMethodSignature(provider, null);
                else r.DecodeFieldSignature(provider, null);
                break;
            case HandleKind.MethodSpecification:
                MethodSpecification s = md.GetMethodSpecification((MethodSpecificationHandle)e);
                // A generic method call wraps the method itself; the signature decoded after it
                // holds only the type arguments.
                Entity(s.Method, used, provider);
                s.DecodeSignature(provider, null);
                break;
        }
    }

    private void Constraints(GenericParameterHandleCollection parameters, HashSet<TypeDefinitionHandle> used, Collector provider)
    {
        foreach (GenericParameterHandle gp in parameters)
        {
            foreach (GenericParameterConstraintHandle c in md.GetGenericParameter(gp).GetConstraints())
            {
                Entity(md.GetGenericParameterConstraint(c).Type, used, provider);
            }
        }
    }

    private void Attributes(CustomAttributeHandleCollection attributes, HashSet<TypeDefinitionHandle> used, Collector provider)
    {
        // An attribute is recorded through its constructor, whose declaring type or parent is the
        // attribute type.
        foreach (CustomAttributeHandle a in attributes) Entity(md.GetCustomAttribute(a).Constructor, used, provider);
    }

    // The folder of a type: its top-level declarer's namespace below the root; null outside the root.
    private string? FolderOf(TypeDefinitionHandle h)
    {
        // A nested type has an empty namespace in metadata, so the loop climbs to the outermost
        // declarer before reading it.
        TypeDefinition td = md.GetTypeDefinition(h);
        while (td.IsNested) td = md.GetTypeDefinition(td.GetDeclaringType());
        string ns = md.GetString(td.Namespace);
        // The added dot demands a whole name segment: with root "Warpline.Game", both
        // "Warpline.Game" itself and "Warpline.GameX" give null.
        if (!ns.StartsWith(root + ".", StringComparison.Ordinal)) return null;
        string rest = ns[(root.Length + 1)..];
        int dot = rest.IndexOf('.', StringComparison.Ordinal);
        // Only the first segment counts: "Warpline.Game.Flow.Sub" leaves "Flow.Sub", which is cut
        // at index 4 to "Flow".
        return dot < 0 ? rest : rest[..dot];
    }

    private string NameOf(TypeDefinitionHandle h)
    {
        TypeDefinition td = md.GetTypeDefinition(h);
        string name = md.GetString(td.Name);
        // Recursion puts the declarers in front, giving Namespace.Outer.Inner.
        return td.IsNested ? NameOf(td.GetDeclaringType()) + "." + name : md.GetString(td.Namespace) + "." + name;
    }

    /// <summary>Decodes signatures for the one thing wanted from them: the types of this assembly they name.</summary>
    private sealed class Collector(HashSet<TypeDefinitionHandle> used) : ISignatureTypeProvider<bool, object?>
    {
        /// <summary>
        /// The bool only fills the interface's type parameter; the work is done by adding to the
        /// set.
        /// </summary>
        public bool GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) => used.Add(handle);

        /// <summary>
        /// References point outside this assembly, so they can't yield an arrow.
        /// </summary>
        public bool GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => false;

        public bool GetTypeFromSpecification(MetadataReader reader, object? genericContext, TypeSpecificationHandle handle, byte rawTypeKind)
            => reader.GetTypeSpecification(handle).DecodeSignature(this, genericContext);

        public bool GetArrayType(bool elementType, ArrayShape shape) => elementType;
        public bool GetByReferenceType(bool elementType) => elementType;
        public bool GetFunctionPointerType(MethodSignature<bool> signature) => false;
        /// <summary>
        /// The generic type and its arguments were decoded before this call, so their types are
        /// already in the set.
        /// </summary>
        public bool GetGenericInstantiation(bool genericType, ImmutableArray<bool> typeArguments) => genericType;
        public bool GetGenericMethodParameter(object? genericContext, int index) => false;
        public bool GetGenericTypeParameter(object? genericContext, int index) => false;
        public bool GetModifiedType(bool modifier, bool unmodifiedType, bool isRequired) => unmodifiedType;
        public bool GetPinnedType(bool elementType) => elementType;
        public bool GetPointerType(bool elementType) => elementType;
        public bool GetPrimitiveType(PrimitiveTypeCode typeCode) => false;
        public bool GetSZArrayType(bool elementType) => elementType;
    }
}
