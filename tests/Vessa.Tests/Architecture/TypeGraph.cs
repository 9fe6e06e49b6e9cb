/*
 * Builds the graph that the layer tests check, from a compiled assembly and the portable PDB
 * beside it. Read visits each type definition and hands its base type, signatures, attributes and
 * method bodies to a TypeDecoder, which appends the definitions they name to one list; that list
 * is then turned into names and stored under the type's outermost owner. AddBodyTokens walks the
 * IL and passes its tokens to the same decoder. References to other assemblies add nothing by
 * themselves, though type arguments and signatures that come with them are still searched.
 */
using System.Collections.Immutable;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Vessa.Tests.Architecture;

/// <summary>
/// Which types of one compiled assembly use which other types of it, read from the assembly's metadata and IL (base
/// types, interfaces, signatures, attributes, and every token in the method bodies), and the source file each type was
/// compiled from, read from its portable PDB.
/// </summary>
internal sealed class TypeGraph
{
    // The compiler's record of the files of a type that has no method with sequence points (an interface, an enum).
    private static readonly Guid TypeDefinitionDocuments = new("932E74BC-DBA9-4478-8D46-0F32A7BAB3D3");

    /// <summary>
    /// Keyed by the opcode's signed 16-bit value: one-byte opcodes are 0 to 255, while two-byte
    /// ones start with 0xFE and so are negative. AddBodyTokens has to form its keys the same way.
    /// </summary>
    private static readonly Dictionary<short, OperandType> OperandTypes = typeof(OpCodes)
        .GetFields()
        .Select(static field => (OpCode)field.GetValue(null)!)
        .ToDictionary(static code => code.Value, static code => code.OperandType);

    /// <summary>
    /// Keeps the two dictionaries it is given without copying them, so Read must be done filling
    /// them.
    /// </summary>
    private TypeGraph(Dictionary<string, HashSet<string>> uses, Dictionary<string, HashSet<string>> files)
    {
        Uses = uses;
        Files = files;
    }

    /// <summary>Each type (full name, nested types under their outermost type) and the other types of the assembly it uses.</summary>
    public IReadOnlyDictionary<string, HashSet<string>> Uses { get; }

    /// <summary>Each type and the source files (full paths) it was compiled from.</summary>
    public IReadOnlyDictionary<string, HashSet<string>> Files { get; }

    /// <summary>
    /// The PDB must lie next to the assembly under the same name, and be a portable one; if it is
    /// missing, opening it throws.
    /// </summary>
    public static TypeGraph Read(string assemblyPath)
    {
        using var peReader = new PEReader(File.OpenRead(assemblyPath));
        using var pdbProvider = MetadataReaderProvider.FromPortablePdbStream(File.OpenRead(Path.ChangeExtension(assemblyPath, ".pdb")));
        var metadata = peReader.GetMetadataReader();
        var pdb = pdbProvider.GetMetadataReader();
        // The decoder also gets the raw metadata bytes, because it reads some table rows by
        // offset. Those offsets count from the start of this block, not from the start of the
        // assembly file.
        var decoder = new TypeDecoder(metadata, peReader.GetMetadata().GetContent());
        var uses = new Dictionary<string, HashSet<string>>();
        var files = new Dictionary<string, HashSet<string>>();

        foreach (var handle in metadata.TypeDefinitions)
        {
            // A nested type has its own row but shares its outermost type's name, so several
            // passes can add to the same two sets. Closures and async state machines are counted
            // towards the class that holds them in this way.
            var owner = decoder.NameOf(handle);
            // The entry is made even for a type that turns out to use nothing, so a lookup by name
            // still finds it.
            var used = uses.TryGetValue(owner, out var known) ? known : uses[owner] = new HashSet<string>();
            var sources = files.TryGetValue(owner, out var knownFiles) ? knownFiles : files[owner] = new HashSet<string>();
            var type = metadata.GetTypeDefinition(handle);
            // Collects raw handles, with repeats and the type itself among them; the last loop of
            // the pass sorts that out.
            var found = new List<TypeDefinitionHandle>();

            // Nil for an interface, which has no base type; AddType ignores it.
            decoder.AddType(type.BaseType, found);
            foreach (var implementation in type.GetInterfaceImplementations())
            {
                decoder.AddType(metadata.GetInterfaceImplementation(implementation).Interface, found);
            }

            foreach (var parameter in type.GetGenericParameters())
            {
                foreach (var constraint in metadata.GetGenericParameter(parameter).GetConstraints())
                {
                    decoder.AddType(metadata.GetGenericParameterConstraint(constraint).Type, found);
                }
            }

            decoder.AddAttributes(type.GetCustomAttributes(), found);
            foreach (var fieldHandle in type.GetFields())
            {
                var field = metadata.GetFieldDefinition(fieldHandle);
                decoder.AddSignature(field.Signature, found);
                decoder.AddAttributes(field.GetCustomAttributes(), found);
            }

            foreach (var methodHandle in type.GetMethods())
            {
                var method = metadata.GetMethodDefinition(methodHandle);
                decoder.AddSignature(method.Signature, found);
                decoder.AddAttributes(method.GetCustomAttributes(), found);
                // Abstract and extern methods have no IL, which shows as address 0, and there is
                // no body to read for them.
                if (method.RelativeVirtualAddress != 0)
                {
                    var body = peReader.GetMethodBody(method.RelativeVirtualAddress);
                    if (!body.LocalSignature.IsNil)
                    {
                        decoder.AddSignature(metadata.GetStandaloneSignature(body.LocalSignature).Signature, found);
                    }

                    AddBodyTokens(body.GetILReader(), decoder, found);
                }

                // The PDB numbers its method rows as the assembly does, so the handle converts
                // directly.
                var debug = pdb.GetMethodDebugInformation(methodHandle.ToDebugInformationHandle());
                // The document is nil when a method has no sequence points or when they lie in
                // several files. In the second case the points below supply the files.
                if (!debug.Document.IsNil)
                {
                    sources.Add(pdb.GetString(pdb.GetDocument(debug.Document).Name));
                }

                foreach (var point in debug.GetSequencePoints())
                {
                    sources.Add(pdb.GetString(pdb.GetDocument(point.Document).Name));
                }
            }

            foreach (var propertyHandle in type.GetProperties())
            {
                decoder.AddAttributes(metadata.GetPropertyDefinition(propertyHandle).GetCustomAttributes(), found);
            }

            // The PDB files these records under the type's handle from the assembly, so it can be
            // used with the PDB's reader as it is.
            foreach (var debugHandle in pdb.GetCustomDebugInformation(handle))
            {
                var info = pdb.GetCustomDebugInformation(debugHandle);
                if (pdb.GetGuid(info.Kind) != TypeDefinitionDocuments)
                {
                    continue;
                }

                // The value is a plain run of compressed integers, each the row number of a
                // document, and it ends with the blob.
                var blob = pdb.GetBlobReader(info.Value);
                while (blob.RemainingBytes > 0)
                {
                    var row = blob.ReadCompressedInteger();
                    sources.Add(pdb.GetString(pdb.GetDocument(MetadataTokens.DocumentHandle(row)).Name));
                }
            }

            foreach (var target in found)
            {
                var name = decoder.NameOf(target);
                // Names are compared, not handles, so a use between a type and its own nested
                // types is dropped as a use of itself.
                if (name != owner)
                {
                    used.Add(name);
                }
            }
        }

        // Only strings go into the graph, so it stays usable after the two readers are disposed
        // here.
        return new TypeGraph(uses, files);
    }

    /// <summary>The names of the assemblies <paramref name="assemblyPath"/> refers to.</summary>
    public static IReadOnlyList<string> AssemblyReferences(string assemblyPath)
    {
        using var peReader = new PEReader(File.OpenRead(assemblyPath));
        var metadata = peReader.GetMetadataReader();
        // These are simple names without version or extension, such as "System.Runtime". ToList
        // reads them now, before the reader they come from is disposed.
        return metadata.AssemblyReferences.Select(handle => metadata.GetString(metadata.GetAssemblyReference(handle).Name)).ToList();
    }

    /// <summary>
    /// Looks only for tokens that can name a type, a method or a field. IL has no marks between
    /// instructions, so the opcode's operand type decides both whether there is a token and where
    /// the next opcode begins.
    /// </summary>
    private static void AddBodyTokens(BlobReader il, TypeDecoder decoder, List<TypeDefinitionHandle> found)
    {
        while (il.RemainingBytes > 0)
        {
            short value = il.ReadByte();
            if (value == 0xFE)
            {
                // Joins the prefix and the second byte into the table's key: FE 01 (ceq) becomes
                // 0xFE01, which is -511 as a short.
                value = unchecked((short)(0xFE00 | il.ReadByte()));
            }

            // An opcode without an operand matches no case, and the loop goes straight on to the
            // next byte. A value missing from the table throws.
            switch (OperandTypes[value])
            {
                case OperandType.InlineField:
                case OperandType.InlineMethod:
                case OperandType.InlineTok:
                case OperandType.InlineType:
                    decoder.AddToken(MetadataTokens.EntityHandle(il.ReadInt32()), found);
                    break;
                case OperandType.InlineSwitch:
                    il.Offset += 4 * il.ReadInt32();
                    break;
                // From here on the operands are stepped over by their fixed size: eight bytes for
                // a long or a double, then four, two and one.
                case OperandType.InlineI8:
                case OperandType.InlineR:
                    il.Offset += 8;
                    break;
                case OperandType.InlineBrTarget:
                case OperandType.InlineI:
                case OperandType.InlineSig:
                case OperandType.InlineString:
                case OperandType.ShortInlineR:
                    il.Offset += 4;
                    break;
                case OperandType.InlineVar:
                    il.Offset += 2;
                    break;
                case OperandType.ShortInlineBrTarget:
                case OperandType.ShortInlineI:
                case OperandType.ShortInlineVar:
                    il.Offset += 1;
                    break;
            }
        }
    }

    /// <summary>
    /// Reads signature blobs (of fields, methods, locals, generic instantiations and constructed types) for the type
    /// definitions of this assembly they name; other assemblies' types drop out. Constructed types and generic method
    /// instantiations in tokens are read from their own table rows.
    /// </summary>
    private sealed class TypeDecoder(MetadataReader metadata, ImmutableArray<byte> image)
    {
        /// <summary>
        /// The low four bits of a signature's first byte tell its kind and the higher bits are
        /// flags. An instance generic method has 0x30: the low bits are 0, so it is read as a
        /// method, and the 0x10 flag announces a generic parameter count.
        /// </summary>
        private const byte FieldKind = 0x06;
        private const byte LocalsKind = 0x07;
        private const byte PropertyKind = 0x08;
        private const byte InstantiationKind = 0x0A;
        private const byte GenericMethod = 0x10;

        /// <summary>
        /// The metadata format stores an index into the blob heap in two bytes while the heap is
        /// under 64 KiB, and in four bytes otherwise. Each row offset computed below depends on
        /// this width.
        /// </summary>
        private readonly int blobIndexSize = metadata.GetHeapSize(HeapIndex.Blob) < 0x10000 ? 2 : 4;

        /// <summary>The full name of the outermost type that holds <paramref name="handle"/>.</summary>
        public string NameOf(TypeDefinitionHandle handle)
        {
            var type = metadata.GetTypeDefinition(handle);
            // A nested type's row carries no namespace of its own, so both parts of the name are
            // taken from the outermost type. Generic types keep their arity mark, as in
            // "KQ.JsonSaveData`1".
            while (type.IsNested)
            {
                type = metadata.GetTypeDefinition(type.GetDeclaringType());
            }

            var name = metadata.GetString(type.Name);
            return type.Namespace.IsNil ? name : metadata.GetString(type.Namespace) + "." + name;
        }

        /// <summary>A type definition, or the definitions a constructed type is made of; a reference names none.</summary>
        public void AddType(EntityHandle handle, List<TypeDefinitionHandle> found)
        {
            if (handle.IsNil)
            {
                return;
            }

            if (handle.Kind == HandleKind.TypeDefinition)
            {
                found.Add((TypeDefinitionHandle)handle);
            }
            else if (TableOf(handle) == TableIndex.TypeSpec)
            {
                // The signature is the only column of a TypeSpec row, hence offset 0. The blob
                // starts directly with a type and has no header byte, so it goes to
                // AddSignatureType and not to AddSignature.
                var reader = metadata.GetBlobReader(BlobAt(TableIndex.TypeSpec, handle, columnOffset: 0));
                AddSignatureType(ref reader, found);
            }
        }

        /// <summary>
        /// Adds the type that declares the member a token names. For member references and generic
        /// instantiations it also adds the types in their signatures.
        /// </summary>
        public void AddToken(EntityHandle handle, List<TypeDefinitionHandle> found)
        {
            switch (handle.Kind)
            {
                case HandleKind.MethodDefinition:
                    found.Add(metadata.GetMethodDefinition((MethodDefinitionHandle)handle).GetDeclaringType());
                    break;
                case HandleKind.FieldDefinition:
                    found.Add(metadata.GetFieldDefinition((FieldDefinitionHandle)handle).GetDeclaringType());
                    break;
                case HandleKind.MemberReference:
                    // A member of another assembly or of a constructed type. For a call to
                    // List<Foo>.Add the parent is the constructed List<Foo>, and Foo is found
                    // through it.
                    var member = metadata.GetMemberReference((MemberReferenceHandle)handle);
                    // A vararg call site names the method definition itself as its parent.
                    if (member.Parent.Kind == HandleKind.MethodDefinition)
                    {
                        AddToken(member.Parent, found);
                    }
                    else
                    {
                        AddType(member.Parent, found);
                    }

                    AddSignature(member.Signature, found);
                    break;
                case var _ when TableOf(handle) == TableIndex.MethodSpec:
                    // A generic method's instantiation: the method (a coded index, its lowest bit telling a definition
                    // from a reference) and the blob of its type arguments.
                    var methodIndexSize = metadata.GetTableRowSize(TableIndex.MethodSpec) - blobIndexSize;
                    // The row holds just the method index and the blob index, so the row size less
                    // the blob index leaves the width of this one.
                    var method = ReadIndex(RowOffset(TableIndex.MethodSpec, handle), methodIndexSize);
                    // For example, 11 is member reference row 5 and 10 is method definition row 5.
                    AddToken((method & 1) == 0 ? MetadataTokens.MethodDefinitionHandle(method >> 1) : MetadataTokens.MemberReferenceHandle(method >> 1), found);
                    AddSignature(BlobAt(TableIndex.MethodSpec, handle, methodIndexSize), found);
                    break;
                default:
                    AddType(handle, found);
                    break;
            }
        }

        public void AddAttributes(CustomAttributeHandleCollection attributes, List<TypeDefinitionHandle> found)
        {
            foreach (var attribute in attributes)
            {
                // The constructor leads to the attribute's class: as a method definition when this
                // assembly declares it, otherwise as a member reference.
                AddToken(metadata.GetCustomAttribute(attribute).Constructor, found);
            }
        }

        /// <summary>Every type a signature blob names: a field's, a method's, a property's, locals or type arguments.</summary>
        public void AddSignature(BlobHandle signature, List<TypeDefinitionHandle> found)
        {
            if (signature.IsNil)
            {
                return;
            }

            var reader = metadata.GetBlobReader(signature);
            var header = reader.ReadByte();
            switch (header & 0x0F)
            {
                case FieldKind:
                    AddSignatureType(ref reader, found);
                    break;
                case LocalsKind:
                case InstantiationKind:
                    // Both kinds go on with a count and then that many types. The count is read
                    // before the call starts, so the reader already stands at the first type.
                    AddSignatureTypes(ref reader, reader.ReadCompressedInteger(), found);
                    break;
                case PropertyKind:
                default:
                    AddMethodTypes(ref reader, header, found);
                    break;
            }
        }

        // After a method's (or property's) header byte: generic parameter count, parameter count, return and parameter types.
        private void AddMethodTypes(ref BlobReader reader, byte header, List<TypeDefinitionHandle> found)
        {
            // The number of generic parameters names no type, but it has to be read to reach the
            // parameter count.
            if ((header & GenericMethod) != 0)
            {
                reader.ReadCompressedInteger();
            }

            // The return type comes first and is not in the count: a method with two parameters
            // has three types to read.
            AddSignatureTypes(ref reader, reader.ReadCompressedInteger() + 1, found);
        }

        private void AddSignatureTypes(ref BlobReader reader, int count, List<TypeDefinitionHandle> found)
        {
            for (var i = 0; i < count; i++)
            {
                AddSignatureType(ref reader, found);
            }
        }

        // One type in a signature; modifiers, "pinned", by-reference and the vararg sentinel come before the type they mark.
        private void AddSignatureType(ref BlobReader reader, List<TypeDefinitionHandle> found)
        {
            // The reader is passed by reference because it is a struct and each call must leave it
            // just after the type it read; otherwise the next type would start at the wrong byte.
            // Primitive types, string and object are a single byte and match no case.
            switch ((SignatureTypeCode)reader.ReadByte())
            {
                case SignatureTypeCode.RequiredModifier:
                case SignatureTypeCode.OptionalModifier:
                    AddType(reader.ReadTypeHandle(), found);
                    AddSignatureType(ref reader, found);
                    break;
                case SignatureTypeCode.Pinned:
                case SignatureTypeCode.Sentinel:
                case SignatureTypeCode.ByReference:
                case SignatureTypeCode.Pointer:
                // One more type follows each of these marks, so Foo[][] recurses twice before it
                // reaches Foo.
                case SignatureTypeCode.SZArray:
                    AddSignatureType(ref reader, found);
                    break;
                // The raw byte tells class from value type, and SignatureTypeCode has no members
                // for the two, so they are cast from SignatureTypeKind.
                case (SignatureTypeCode)SignatureTypeKind.Class:
                case (SignatureTypeCode)SignatureTypeKind.ValueType:
                    AddType(reader.ReadTypeHandle(), found);
                    break;
                case SignatureTypeCode.GenericTypeParameter:
                case SignatureTypeCode.GenericMethodParameter:
                    // Only the parameter's position is stored; its type argument is found where
                    // the generic is instantiated.
                    reader.ReadCompressedInteger();
                    break;
                case SignatureTypeCode.Array:
                    // A multi-dimensional array: the element type, the rank, then a counted list
                    // of sizes and a counted list of lower bounds. The numbers name no type and
                    // are read only to get past them.
                    AddSignatureType(ref reader, found);
                    reader.ReadCompressedInteger();
                    for (var sizes = reader.ReadCompressedInteger(); sizes > 0; sizes--)
                    {
                        reader.ReadCompressedInteger();
                    }

                    for (var bounds = reader.ReadCompressedInteger(); bounds > 0; bounds--)
                    {
                        reader.ReadCompressedSignedInteger();
                    }

                    break;
                case SignatureTypeCode.GenericTypeInstance:
                    // Skips the class or value type mark before the generic type. For
                    // Dictionary<string, Foo> the dictionary is a reference and adds nothing, then
                    // two arguments are read and Foo is added.
                    reader.ReadByte();
                    AddType(reader.ReadTypeHandle(), found);
                    AddSignatureTypes(ref reader, reader.ReadCompressedInteger(), found);
                    break;
                case SignatureTypeCode.FunctionPointer:
                    // A whole method signature follows, with its own header byte.
                    AddMethodTypes(ref reader, reader.ReadByte(), found);
                    break;
            }
        }

        /// <summary>
        /// Null for a kind of handle that has no metadata table.
        /// </summary>
        private static TableIndex? TableOf(EntityHandle handle)
            => MetadataTokens.TryGetTableIndex(handle.Kind, out var table) ? table : null;

        /// <summary>
        /// Row numbers start at 1: with the table at 1000 and rows of 4 bytes, row 3 is at 1008.
        /// </summary>
        private int RowOffset(TableIndex table, EntityHandle handle)
            => metadata.GetTableMetadataOffset(table) + ((MetadataTokens.GetRowNumber(handle) - 1) * metadata.GetTableRowSize(table));

        private BlobHandle BlobAt(TableIndex table, EntityHandle handle, int columnOffset)
            => MetadataTokens.BlobHandle(ReadIndex(RowOffset(table, handle) + columnOffset, blobIndexSize));

        /// <summary>
        /// The low byte comes first: 34 12 is read as 0x1234.
        /// </summary>
        private int ReadIndex(int offset, int size)
            => size == 2 ? image[offset] | (image[offset + 1] << 8) : BitConverter.ToInt32(image.AsSpan().Slice(offset, 4));
    }
}
