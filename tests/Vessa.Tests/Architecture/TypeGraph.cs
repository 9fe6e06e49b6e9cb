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

    private static readonly Dictionary<short, OperandType> OperandTypes = typeof(OpCodes)
        .GetFields()
        .Select(static field => (OpCode)field.GetValue(null)!)
        .ToDictionary(static code => code.Value, static code => code.OperandType);

    private TypeGraph(Dictionary<string, HashSet<string>> uses, Dictionary<string, HashSet<string>> files)
    {
        Uses = uses;
        Files = files;
    }

    /// <summary>Each type (full name, nested types under their outermost type) and the other types of the assembly it uses.</summary>
    public IReadOnlyDictionary<string, HashSet<string>> Uses { get; }

    /// <summary>Each type and the source files (full paths) it was compiled from.</summary>
    public IReadOnlyDictionary<string, HashSet<string>> Files { get; }

    public static TypeGraph Read(string assemblyPath)
    {
        using var peReader = new PEReader(File.OpenRead(assemblyPath));
        using var pdbProvider = MetadataReaderProvider.FromPortablePdbStream(File.OpenRead(Path.ChangeExtension(assemblyPath, ".pdb")));
        var metadata = peReader.GetMetadataReader();
        var pdb = pdbProvider.GetMetadataReader();
        var decoder = new TypeDecoder(metadata);
        var uses = new Dictionary<string, HashSet<string>>();
        var files = new Dictionary<string, HashSet<string>>();

        foreach (var handle in metadata.TypeDefinitions)
        {
            var owner = decoder.NameOf(handle);
            var used = uses.TryGetValue(owner, out var known) ? known : uses[owner] = new HashSet<string>();
            var sources = files.TryGetValue(owner, out var knownFiles) ? knownFiles : files[owner] = new HashSet<string>();
            var type = metadata.GetTypeDefinition(handle);
            var found = new List<TypeDefinitionHandle>();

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
                found.AddRange(field.DecodeSignature(decoder, null));
                decoder.AddAttributes(field.GetCustomAttributes(), found);
            }

            foreach (var methodHandle in type.GetMethods())
            {
                var method = metadata.GetMethodDefinition(methodHandle);
                decoder.AddMethodSignature(method.Signature, found);
                decoder.AddAttributes(method.GetCustomAttributes(), found);
                if (method.RelativeVirtualAddress != 0)
                {
                    var body = peReader.GetMethodBody(method.RelativeVirtualAddress);
                    if (!body.LocalSignature.IsNil)
                    {
                        var locals = metadata.GetStandaloneSignature(body.LocalSignature);
                        foreach (var local in locals.DecodeLocalSignature(decoder, null))
                        {
                            found.AddRange(local);
                        }
                    }

                    AddBodyTokens(body.GetILReader(), decoder, found);
                }

                var debug = pdb.GetMethodDebugInformation(methodHandle.ToDebugInformationHandle());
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

            foreach (var debugHandle in pdb.GetCustomDebugInformation(handle))
            {
                var info = pdb.GetCustomDebugInformation(debugHandle);
                if (pdb.GetGuid(info.Kind) != TypeDefinitionDocuments)
                {
                    continue;
                }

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
                if (name != owner)
                {
                    used.Add(name);
                }
            }
        }

        return new TypeGraph(uses, files);
    }

    /// <summary>The names of the assemblies <paramref name="assemblyPath"/> refers to.</summary>
    public static IReadOnlyList<string> AssemblyReferences(string assemblyPath)
    {
        using var peReader = new PEReader(File.OpenRead(assemblyPath));
        var metadata = peReader.GetMetadataReader();
        return metadata.AssemblyReferences.Select(handle => metadata.GetString(metadata.GetAssemblyReference(handle).Name)).ToList();
    }

    private static void AddBodyTokens(BlobReader il, TypeDecoder decoder, List<TypeDefinitionHandle> found)
    {
        while (il.RemainingBytes > 0)
        {
            short value = il.ReadByte();
            if (value == 0xFE)
            {
                value = unchecked((short)(0xFE00 | il.ReadByte()));
            }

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

    /// <summary>Decodes signatures into the type definitions of this assembly they mention; other assemblies' types drop out.</summary>
    private sealed class TypeDecoder(MetadataReader metadata) : ISignatureTypeProvider<ImmutableArray<TypeDefinitionHandle>, object?>
    {
        private static readonly ImmutableArray<TypeDefinitionHandle> None = ImmutableArray<TypeDefinitionHandle>.Empty;

        /// <summary>The full name of the outermost type that holds <paramref name="handle"/>.</summary>
        public string NameOf(TypeDefinitionHandle handle)
        {
            var type = metadata.GetTypeDefinition(handle);
            while (type.IsNested)
            {
                type = metadata.GetTypeDefinition(type.GetDeclaringType());
            }

            var name = metadata.GetString(type.Name);
            return type.Namespace.IsNil ? name : metadata.GetString(type.Namespace) + "." + name;
        }

        public void AddType(EntityHandle handle, List<TypeDefinitionHandle> found)
        {
            if (handle.IsNil)
            {
                return;
            }

            switch (handle.Kind)
            {
                case HandleKind.TypeDefinition:
                    found.Add((TypeDefinitionHandle)handle);
                    break;
                case HandleKind.TypeSpecification:
                    found.AddRange(metadata.GetTypeSpecification((TypeSpecificationHandle)handle).DecodeSignature(this, null));
                    break;
            }
        }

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
                    var member = metadata.GetMemberReference((MemberReferenceHandle)handle);
                    if (member.Parent.Kind == HandleKind.MethodDefinition)
                    {
                        AddToken(member.Parent, found);
                    }
                    else
                    {
                        AddType(member.Parent, found);
                    }

                    if (member.GetKind() == MemberReferenceKind.Method)
                    {
                        AddMethodSignature(member.Signature, found);
                    }
                    else
                    {
                        found.AddRange(member.DecodeFieldSignature(this, null));
                    }

                    break;
                case HandleKind.MethodSpecification:
                    var instantiation = metadata.GetMethodSpecification((MethodSpecificationHandle)handle);
                    AddToken(instantiation.Method, found);
                    foreach (var argument in instantiation.DecodeSignature(this, null))
                    {
                        found.AddRange(argument);
                    }

                    break;
                default:
                    AddType(handle, found);
                    break;
            }
        }

        public void AddMethodSignature(BlobHandle signature, List<TypeDefinitionHandle> found)
        {
            var reader = metadata.GetBlobReader(signature);
            var method = new SignatureDecoder<ImmutableArray<TypeDefinitionHandle>, object?>(this, metadata, null).DecodeMethodSignature(ref reader);
            found.AddRange(method.ReturnType);
            foreach (var parameter in method.ParameterTypes)
            {
                found.AddRange(parameter);
            }
        }

        public void AddAttributes(CustomAttributeHandleCollection attributes, List<TypeDefinitionHandle> found)
        {
            foreach (var attribute in attributes)
            {
                AddToken(metadata.GetCustomAttribute(attribute).Constructor, found);
            }
        }

        public ImmutableArray<TypeDefinitionHandle> GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) => [handle];

        public ImmutableArray<TypeDefinitionHandle> GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => None;

        public ImmutableArray<TypeDefinitionHandle> GetTypeFromSpecification(MetadataReader reader, object? context, TypeSpecificationHandle handle, byte rawTypeKind)
            => reader.GetTypeSpecification(handle).DecodeSignature(this, context);

        public ImmutableArray<TypeDefinitionHandle> GetPrimitiveType(PrimitiveTypeCode typeCode) => None;

        public ImmutableArray<TypeDefinitionHandle> GetSZArrayType(ImmutableArray<TypeDefinitionHandle> elementType) => elementType;

        public ImmutableArray<TypeDefinitionHandle> GetArrayType(ImmutableArray<TypeDefinitionHandle> elementType, ArrayShape shape) => elementType;

        public ImmutableArray<TypeDefinitionHandle> GetByReferenceType(ImmutableArray<TypeDefinitionHandle> elementType) => elementType;

        public ImmutableArray<TypeDefinitionHandle> GetPointerType(ImmutableArray<TypeDefinitionHandle> elementType) => elementType;

        public ImmutableArray<TypeDefinitionHandle> GetPinnedType(ImmutableArray<TypeDefinitionHandle> elementType) => elementType;

        public ImmutableArray<TypeDefinitionHandle> GetGenericInstantiation(ImmutableArray<TypeDefinitionHandle> genericType, ImmutableArray<ImmutableArray<TypeDefinitionHandle>> typeArguments)
            => typeArguments.Aggregate(genericType, static (all, argument) => all.AddRange(argument));

        public ImmutableArray<TypeDefinitionHandle> GetGenericMethodParameter(object? context, int index) => None;

        public ImmutableArray<TypeDefinitionHandle> GetGenericTypeParameter(object? context, int index) => None;

        public ImmutableArray<TypeDefinitionHandle> GetFunctionPointerType(MethodSignature<ImmutableArray<TypeDefinitionHandle>> signature)
            => signature.ParameterTypes.Aggregate(signature.ReturnType, static (all, parameter) => all.AddRange(parameter));

        public ImmutableArray<TypeDefinitionHandle> GetModifiedType(ImmutableArray<TypeDefinitionHandle> modifier, ImmutableArray<TypeDefinitionHandle> unmodifiedType, bool isRequired)
            => unmodifiedType;
    }
}
