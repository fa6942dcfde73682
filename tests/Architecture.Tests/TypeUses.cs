/*
 * Builds a map of which top-level types of an assembly use which others, and of the source folders
 * they stand in, without loading the assembly for execution. Read opens the assembly and its PDB,
 * collects folders from the PDB's documents, then walks each type's base, interfaces, fields,
 * method signatures and bodies. Tokens steps through a body's IL and yields the metadata tokens in
 * it; TypeCollector turns tokens and signatures into type handles of this assembly and drops the
 * rest. Nested types are folded into their outermost type on both sides of a use. Handles become
 * names only at the end, while the readers are still open, so the result holds plain strings.
 */
using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Architecture.Tests;

/// <summary>
/// Which types of one assembly use which others of the same assembly, read from its metadata and IL, and the source
/// folder of each type, read from its portable PDB. A use is a base type or interface, a field's or a method's
/// signature, or a member, type or token that a method body names.
/// </summary>
public sealed class TypeUses
{
    // The documents of types that have no method bodies (interfaces, enums, plain records of fields).
    private static readonly Guid TypeDefinitionDocuments = new("932E74BC-DBA9-4478-8D46-0F32A7BAB3D3");

    /// <summary>
    /// Maps an opcode's value to the kind of its operand, which tells Tokens how many bytes follow.
    /// Two-byte opcodes have negative keys: ceq is FE 01, and 0xFE01 as a short is -511.
    /// </summary>
    private static readonly Dictionary<short, OperandType> Operands = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value, o => o.OperandType);

    /// <summary>
    /// Keeps the dictionaries it is given, without a copy. Tests use it to pass a hand-made scan.
    /// </summary>
    public TypeUses(Dictionary<string, HashSet<string>> folders, Dictionary<string, HashSet<string>> uses)
    {
        Folders = folders;
        Uses = uses;
    }

    /// <summary>Each type's full name and the source folders its code stands in (more than one: a split partial type).</summary>
    public IReadOnlyDictionary<string, HashSet<string>> Folders { get; }

    /// <summary>Each type's full name and the full names of the types of the same assembly that it uses.</summary>
    public IReadOnlyDictionary<string, HashSet<string>> Uses { get; }

    /// <summary>
    /// Reads <paramref name="assemblyPath"/> and the PDB beside it; a type's folder is the first folder of its source
    /// files' paths below the repository folder <paramref name="sourceRoot"/> ("shell" for "src/GameClient/shell/Config.cs"
    /// with "src/GameClient"), "" for a file at that root. Paths are matched from the end, so a build that maps its
    /// source paths reads the same.
    /// </summary>
    public static TypeUses Read(string assemblyPath, string sourceRoot)
    {
        // The metadata reader points into memory that this reader owns, so nothing that needs a
        // handle resolved may outlive this method.
        using var pe = new PEReader(File.OpenRead(assemblyPath));
        var md = pe.GetMetadataReader();
        // Expects a portable PDB as a file of its own; without that file the open throws.
        using var pdbProvider = MetadataReaderProvider.FromPortablePdbStream(File.OpenRead(Path.ChangeExtension(assemblyPath, ".pdb")));
        var pdb = pdbProvider.GetMetadataReader();
        // The slashes at both ends make the match cover whole folder names: "/src/GameClient/"
        // does not match inside "src/GameClient.Desktop/".
        var root = "/" + sourceRoot.Trim('/') + "/";

        // Null means the file is not below the source root and is ignored, while "" is a real
        // result for a file directly at the root. For "/x/src/GameClient/shell/log/A.cs" the rest
        // is "shell/log/A.cs" and the result "shell"; deeper folders do not count.
        string? FolderOf(DocumentHandle handle)
        {
            var name = pdb.GetString(pdb.GetDocument(handle).Name).Replace('\\', '/');
            // The last match is taken because a checkout may itself lie below a folder of the same
            // name.
            var at = name.LastIndexOf(root, StringComparison.Ordinal);
            if (at < 0) return null; // generated sources
            var relative = name[(at + root.Length)..];
            var slash = relative.IndexOf('/');
            return slash < 0 ? "" : relative[..slash];
        }

        var folders = new Dictionary<TypeDefinitionHandle, HashSet<string>>();
        void AddFolder(TypeDefinitionHandle type, string? folder)
        {
            if (folder == null) return;
            if (!folders.TryGetValue(type, out var set)) folders[type] = set = new HashSet<string>(StringComparer.Ordinal);
            set.Add(folder);
        }

        foreach (var method in md.MethodDefinitions)
        {
            // The PDB's debug rows run parallel to the method table, so a method's own row number
            // finds its debug information.
            var info = pdb.GetMethodDebugInformation(method.ToDebugInformationHandle());
            var type = md.GetMethodDefinition(method).GetDeclaringType();
            // A method whose code comes from one file names it here. With code from several files
            // the document is nil and each sequence point carries its own; a method with neither,
            // such as an abstract one, adds no folder.
            if (!info.Document.IsNil) AddFolder(type, FolderOf(info.Document));
            else if (!info.SequencePointsBlob.IsNil)
                foreach (var point in info.GetSequencePoints()) AddFolder(type, FolderOf(point.Document));
        }
        foreach (var handle in pdb.CustomDebugInformation)
        {
            var cdi = pdb.GetCustomDebugInformation(handle);
            // Custom debug information of many kinds shares this table, so both the parent and the
            // kind are checked before the blob is read as a document list.
            if (cdi.Parent.Kind != HandleKind.TypeDefinition || pdb.GetGuid(cdi.Kind) != TypeDefinitionDocuments) continue;
            var blob = pdb.GetBlobReader(cdi.Value);
            // The blob is a plain run of compressed document row numbers without a count, so it is
            // read until it is empty.
            while (blob.RemainingBytes > 0)
                AddFolder((TypeDefinitionHandle)cdi.Parent, FolderOf(MetadataTokens.DocumentHandle(blob.ReadCompressedInteger())));
        }

        // Nested and compiler-made types stand where the type around them stands.
        TypeDefinitionHandle Outermost(TypeDefinitionHandle t)
        {
            while (!md.GetTypeDefinition(t).GetDeclaringType().IsNil) t = md.GetTypeDefinition(t).GetDeclaringType();
            return t;
        }

        var uses = new Dictionary<TypeDefinitionHandle, HashSet<TypeDefinitionHandle>>();
        var signatures = new TypeCollector();
        foreach (var typeHandle in md.TypeDefinitions)
        {
            var owner = Outermost(typeHandle);
            // The entry is made before any use is found, so a type that uses nothing still has a
            // key in Uses.
            if (!uses.TryGetValue(owner, out var used)) uses[owner] = used = new HashSet<TypeDefinitionHandle>();
            void Use(IEnumerable<TypeDefinitionHandle> types)
            {
                // Folding the used type as well makes a use of a nested type count for its outer
                // type. It also lets a type use itself, which is filtered out when the names are
                // made.
                foreach (var t in types) used.Add(Outermost(t));
            }
            var type = md.GetTypeDefinition(typeHandle);
            // Interfaces have no base type, so the handle can be nil.
            if (!type.BaseType.IsNil) Use(signatures.FromEntity(md, type.BaseType));
            foreach (var i in type.GetInterfaceImplementations()) Use(signatures.FromEntity(md, md.GetInterfaceImplementation(i).Interface));
            foreach (var f in type.GetFields()) Use(md.GetFieldDefinition(f).DecodeSignature(signatures, null));
            foreach (var m in type.GetMethods())
            {
                var method = md.GetMethodDefinition(m);
                var signature = method.DecodeSignature(signatures, null);
                Use(signature.ReturnType);
                foreach (var p in signature.ParameterTypes) Use(p);
                // Abstract, interface and extern methods have no IL body to read; their signatures
                // have been counted by now.
                if (method.RelativeVirtualAddress == 0) continue;
                var il = pe.GetMethodBody(method.RelativeVirtualAddress).GetILReader();
                // A call counts only the called method's declaring type and any generic arguments;
                // its parameter and return types count for the type that declares it.
                foreach (var token in Tokens(il)) Use(signatures.FromToken(md, token));
            }
        }

        // Meant for outermost types only: metadata leaves the namespace of a nested type empty, so
        // its name would come out without one.
        string Name(TypeDefinitionHandle t)
        {
            var d = md.GetTypeDefinition(t);
            var ns = md.GetString(d.Namespace);
            return ns.Length == 0 ? md.GetString(d.Name) : ns + "." + md.GetString(d.Name);
        }

        // Folders found for a type and for its nested types are merged under one name, so more
        // than one folder also results when a nested type stands elsewhere. A type with no file
        // below the source root gets no key here, though it has one among the uses.
        var namedFolders = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        foreach (var (type, set) in folders)
        {
            var outer = Outermost(type);
            if (!namedFolders.TryGetValue(Name(outer), out var all)) namedFolders[Name(outer)] = all = new HashSet<string>(StringComparer.Ordinal);
            all.UnionWith(set);
        }
        // A type's use of itself, or of its own nested types, is dropped here.
        var namedUses = uses.ToDictionary(u => Name(u.Key), u => u.Value.Where(t => t != u.Key).Select(Name).ToHashSet(StringComparer.Ordinal),
            StringComparer.Ordinal);
        return new TypeUses(namedFolders, namedUses);
    }

    // The metadata tokens a method body names (calls, field access, type tests, ldtoken and the like).
    private static IEnumerable<int> Tokens(BlobReader il)
    {
        var tokens = new List<int>();
        while (il.RemainingBytes > 0)
        {
            // Each pass reads one instruction and must consume exactly its operand, or operand
            // bytes would be taken for opcodes. For 02, 7B with a four-byte token, 2A (ldarg.0,
            // ldfld, ret) the passes move 1, 5 and 1 bytes and collect one token.
            short code = il.ReadByte();
            // FE announces a two-byte opcode; the cast gives the same negative number that keys
            // Operands.
            if (code == 0xFE) code = unchecked((short)(0xFE00 | il.ReadByte()));
            switch (Operands[code])
            {
                case OperandType.InlineField:
                case OperandType.InlineMethod:
                case OperandType.InlineType:
                case OperandType.InlineTok:
                    tokens.Add(il.ReadInt32());
                    break;
                case OperandType.InlineSwitch:
                    var targets = il.ReadInt32(); // read first: "Offset += Read()" would take the offset from before the read
                    // The operand is a count followed by that many four-byte targets: with 3
                    // targets, 4 bytes are read and 12 skipped.
                    il.Offset += 4 * targets;
                    break;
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
                // All of these are four bytes wide. The signature and string tokens among them are
                // skipped, not collected.
                default: // InlineBrTarget, InlineI, InlineSig, InlineString, ShortInlineR
                    il.Offset += 4;
                    break;
            }
        }
        return tokens;
    }

    /// <summary>The types of this assembly that a signature or a token names, generic arguments included.</summary>
    private sealed class TypeCollector : ISignatureTypeProvider<ImmutableArray<TypeDefinitionHandle>, object?>
    {
        /// <summary>
        /// Empty and not default: a default ImmutableArray throws when it is enumerated or
        /// extended.
        /// </summary>
        private static readonly ImmutableArray<TypeDefinitionHandle> None = ImmutableArray<TypeDefinitionHandle>.Empty;

        public IEnumerable<TypeDefinitionHandle> FromToken(MetadataReader md, int token) => FromEntity(md, MetadataTokens.EntityHandle(token));

        /// <summary>
        /// Follows a handle until it comes to type definitions of this assembly. Types of other
        /// assemblies arrive as type references and end in the default case. Duplicates may come
        /// back; the caller's set absorbs them.
        /// </summary>
        public IEnumerable<TypeDefinitionHandle> FromEntity(MetadataReader md, EntityHandle handle)
        {
            switch (handle.Kind)
            {
                case HandleKind.TypeDefinition:
                    return [(TypeDefinitionHandle)handle];
                case HandleKind.TypeSpecification:
                    return md.GetTypeSpecification((TypeSpecificationHandle)handle).DecodeSignature(this, null);
                case HandleKind.MethodDefinition:
                    return [md.GetMethodDefinition((MethodDefinitionHandle)handle).GetDeclaringType()];
                case HandleKind.FieldDefinition:
                    return [md.GetFieldDefinition((FieldDefinitionHandle)handle).GetDeclaringType()];
                case HandleKind.MemberReference:
                    // Members of constructed generic types are referenced this way even inside
                    // their own assembly. For a call on Cache<Item> the parent is a type
                    // specification, which yields both Cache and Item.
                    return FromEntity(md, md.GetMemberReference((MemberReferenceHandle)handle).Parent);
                case HandleKind.MethodSpecification:
                    var spec = md.GetMethodSpecification((MethodSpecificationHandle)handle);
                    // For a generic call such as Find<Item>() this gives the type that declares
                    // Find and also Item.
                    return FromEntity(md, spec.Method).Concat(spec.DecodeSignature(this, null).SelectMany(a => a));
                default:
                    return None;
            }
        }

        public ImmutableArray<TypeDefinitionHandle> GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) => [handle];
        public ImmutableArray<TypeDefinitionHandle> GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => None;
        public ImmutableArray<TypeDefinitionHandle> GetTypeFromSpecification(MetadataReader reader, object? context, TypeSpecificationHandle handle, byte rawTypeKind) =>
            reader.GetTypeSpecification(handle).DecodeSignature(this, context);
        public ImmutableArray<TypeDefinitionHandle> GetPrimitiveType(PrimitiveTypeCode typeCode) => None;
        /// <summary>
        /// Arrays, references and pointers stand for their element type, so Logger[] counts as a
        /// use of Logger.
        /// </summary>
        public ImmutableArray<TypeDefinitionHandle> GetSZArrayType(ImmutableArray<TypeDefinitionHandle> elementType) => elementType;
        public ImmutableArray<TypeDefinitionHandle> GetArrayType(ImmutableArray<TypeDefinitionHandle> elementType, ArrayShape shape) => elementType;
        public ImmutableArray<TypeDefinitionHandle> GetByReferenceType(ImmutableArray<TypeDefinitionHandle> elementType) => elementType;
        public ImmutableArray<TypeDefinitionHandle> GetPointerType(ImmutableArray<TypeDefinitionHandle> elementType) => elementType;
        public ImmutableArray<TypeDefinitionHandle> GetPinnedType(ImmutableArray<TypeDefinitionHandle> elementType) => elementType;
        /// <summary>
        /// A generic type from another assembly contributes nothing itself but its arguments still
        /// count: List&lt;Config&gt; gives Config alone.
        /// </summary>
        public ImmutableArray<TypeDefinitionHandle> GetGenericInstantiation(ImmutableArray<TypeDefinitionHandle> genericType, ImmutableArray<ImmutableArray<TypeDefinitionHandle>> typeArguments) =>
            genericType.AddRange(typeArguments.SelectMany(a => a));
        /// <summary>
        /// A type parameter names no concrete type, so the generic context is never looked at and
        /// callers can pass null.
        /// </summary>
        public ImmutableArray<TypeDefinitionHandle> GetGenericMethodParameter(object? context, int index) => None;
        public ImmutableArray<TypeDefinitionHandle> GetGenericTypeParameter(object? context, int index) => None;
        public ImmutableArray<TypeDefinitionHandle> GetFunctionPointerType(MethodSignature<ImmutableArray<TypeDefinitionHandle>> signature) =>
            signature.ReturnType.AddRange(signature.ParameterTypes.SelectMany(p => p));
        /// <summary>
        /// The modifier is only a marker on the signature, like the one on an init setter, and does
        /// not count as a use.
        /// </summary>
        public ImmutableArray<TypeDefinitionHandle> GetModifiedType(ImmutableArray<TypeDefinitionHandle> modifier, ImmutableArray<TypeDefinitionHandle> unmodifiedType, bool isRequired) => unmodifiedType;
    }
}
