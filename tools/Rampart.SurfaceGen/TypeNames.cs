/*
 * Turns the text of a type name into a Roslyn symbol and a symbol back into source text. The text
 * is parsed by Roslyn's own parser, and the resulting syntax tree is then walked recursively,
 * since array elements, nullable types and type arguments are types themselves. Names are looked
 * up from the global namespace down, without using directives. A null at any depth makes the whole
 * result null.
 */
using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Rampart.SurfaceGen;

/// <summary>Finds the C# type a declaration names, written as in C# with full namespaces.</summary>
internal static class TypeNames
{
    /// <summary>How generated code spells a type: fully qualified, with its nullable annotation.</summary>
    public static readonly SymbolDisplayFormat Code = SymbolDisplayFormat.FullyQualifiedFormat.WithMiscellaneousOptions(
        SymbolDisplayMiscellaneousOptions.UseSpecialTypes
        | SymbolDisplayMiscellaneousOptions.EscapeKeywordIdentifiers
        | SymbolDisplayMiscellaneousOptions.IncludeNullableReferenceTypeModifier);

    public static string Spell(ITypeSymbol type) => type.ToDisplayString(Code);

    /// <summary>
    /// Null means either malformed text or a type that was not found; the result doesn't tell the
    /// two apart.
    /// </summary>
    public static ITypeSymbol? Resolve(Compilation compilation, string text)
    {
        var syntax = SyntaxFactory.ParseTypeName(text);
        return syntax.ContainsDiagnostics ? null : Bind(compilation, syntax);
    }

    private static ITypeSymbol? Bind(Compilation compilation, TypeSyntax syntax)
    {
        switch (syntax)
        {
            case PredefinedTypeSyntax predefined:
                return Predefined(compilation, predefined.Keyword.Kind());
            case ArrayTypeSyntax array:
                var element = Bind(compilation, array.ElementType);
                if (element is null)
                {
                    return null;
                }
                // Specifiers are applied from right to left because C# writes the outermost array
                // first: int[][,] first becomes int[,], then a one-dimensional array of those.
                foreach (var rank in array.RankSpecifiers.Reverse())
                {
                    element = compilation.CreateArrayTypeSymbol(element, rank.Rank);
                }
                return element;
            // Only a value type gets wrapped, so int? becomes Nullable<int>. For a reference type
            // the question mark is dropped and the plain type returned, so string? and string
            // resolve alike.
            case NullableTypeSyntax nullable:
                var inner = Bind(compilation, nullable.ElementType);
                return inner is { IsValueType: true }
                    ? compilation.GetSpecialType(SpecialType.System_Nullable_T).Construct(inner)
                    : inner;
            case AliasQualifiedNameSyntax alias:
                return Bind(compilation, alias.Name);
            case NameSyntax name:
                return BindName(compilation, name);
            // Other forms, such as tuples and pointers, are not supported and end up here.
            default:
                return null;
        }
    }

    /// <summary>
    /// Walks the segments from left to right, each looked up among the members of the one before.
    /// System.String is found this way, but String alone is not, unless the global namespace
    /// declares it.
    /// </summary>
    private static ITypeSymbol? BindName(Compilation compilation, NameSyntax name)
    {
        var segments = new List<SimpleNameSyntax>();
        Flatten(name, segments);
        INamespaceOrTypeSymbol current = compilation.GlobalNamespace;
        foreach (var segment in segments)
        {
            var arity = segment is GenericNameSyntax generic ? generic.TypeArgumentList.Arguments.Count : 0;
            // Arity separates types that share a name: Func<int, string> has two arguments and
            // matches only the Func with arity 2. Namespaces match only segments without
            // arguments. Other members, such as methods, are filtered out, which the cast at the
            // end of the loop relies on.
            var next = current.GetMembers(segment.Identifier.ValueText)
                .FirstOrDefault(m => m is INamespaceSymbol && arity == 0 || m is INamedTypeSymbol t && t.Arity == arity);
            if (next is null)
            {
                return null;
            }
            if (next is INamedTypeSymbol type && segment is GenericNameSyntax withArguments)
            {
                var arguments = withArguments.TypeArgumentList.Arguments.Select(a => Bind(compilation, a)).ToArray();
                if (arguments.Any(a => a is null))
                {
                    return null;
                }
                // Constructing here, before the next segment, lets a nested type be looked up in
                // the constructed outer type.
                next = type.Construct(arguments!);
            }
            current = (INamespaceOrTypeSymbol)next;
        }
        return current as ITypeSymbol;
    }

    /// <summary>
    /// Lists the segments from left to right by descending into the left side first. An alias such
    /// as global:: is left out, as the lookup starts at the global namespace anyway.
    /// </summary>
    private static void Flatten(NameSyntax name, List<SimpleNameSyntax> segments)
    {
        switch (name)
        {
            case QualifiedNameSyntax qualified:
                Flatten(qualified.Left, segments);
                segments.Add(qualified.Right);
                break;
            case AliasQualifiedNameSyntax alias:
                segments.Add(alias.Name);
                break;
            case SimpleNameSyntax simple:
                segments.Add(simple);
                break;
        }
    }

    /// <summary>
    /// Keywords outside this table, such as char or decimal, give null, though the full name
    /// System.Char still resolves through BindName.
    /// </summary>
    private static ITypeSymbol? Predefined(Compilation compilation, SyntaxKind keyword)
    {
        var special = keyword switch
        {
            SyntaxKind.BoolKeyword => SpecialType.System_Boolean,
            SyntaxKind.ByteKeyword => SpecialType.System_Byte,
            SyntaxKind.SByteKeyword => SpecialType.System_SByte,
            SyntaxKind.ShortKeyword => SpecialType.System_Int16,
            SyntaxKind.UShortKeyword => SpecialType.System_UInt16,
            SyntaxKind.IntKeyword => SpecialType.System_Int32,
            SyntaxKind.UIntKeyword => SpecialType.System_UInt32,
            SyntaxKind.LongKeyword => SpecialType.System_Int64,
            SyntaxKind.FloatKeyword => SpecialType.System_Single,
            SyntaxKind.DoubleKeyword => SpecialType.System_Double,
            SyntaxKind.StringKeyword => SpecialType.System_String,
            SyntaxKind.ObjectKeyword => SpecialType.System_Object,
            _ => SpecialType.None,
        };
        return special == SpecialType.None ? null : compilation.GetSpecialType(special);
    }
}
