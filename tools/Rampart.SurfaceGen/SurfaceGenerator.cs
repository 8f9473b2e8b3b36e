/*
 * Collects the texts of the surface files, combines them with the compilation and hands both to a
 * single generation step. That step parses the files into one shared declaration list, binds the
 * list against the compilation and emits one source file with the reference inside it. Errors from
 * parsing and binding become diagnostics, and then no source is added.
 */
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Text;

namespace Rampart.SurfaceGen;

/// <summary>
/// Generates the scripting surface from the <c>*.surface</c> files given to the compilation as additional files:
/// the registrations, the declared members as data and the reference. Any declaration that does not fit the C#
/// types is a build error at its line.
/// </summary>
[Generator]
public sealed class SurfaceGenerator : IIncrementalGenerator
{
    private static readonly DiagnosticDescriptor Invalid = new DiagnosticDescriptor(
        "RSURF001", "Scripting surface declaration", "{0}", "ScriptingSurface", DiagnosticSeverity.Error, isEnabledByDefault: true);

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        // The suffix match is case-sensitive, and a file whose text can't be read counts as empty.
        var files = context.AdditionalTextsProvider
            .Where(f => f.Path.EndsWith(".surface", System.StringComparison.Ordinal))
            .Select((f, cancel) => (f.Path, Text: f.GetText(cancel)?.ToString() ?? ""))
            .Collect();
        context.RegisterSourceOutput(files.Combine(context.CompilationProvider), (output, input) => Generate(output, input.Left, input.Right));
    }

    private static void Generate(SourceProductionContext output, ImmutableArray<(string Path, string Text)> files, Compilation compilation)
    {
        if (files.IsEmpty)
        {
            return;
        }
        var declarations = new List<ClassDecl>();
        var parseErrors = new List<SurfaceError>();
        // Sorting by file name keeps the declaration order independent of the order in which the
        // build passes the files.
        foreach (var (path, text) in files.OrderBy(f => System.IO.Path.GetFileName(f.Path), System.StringComparer.Ordinal))
        {
            DeclarationParser.Parse(path, text, declarations, parseErrors);
        }
        var binder = new Binder(compilation);
        var classes = binder.Bind(declarations);
        // Binding has already run even if parsing failed, so one build reports the errors of both
        // steps.
        foreach (var error in parseErrors)
        {
            Report(output, error.Place, error.Message);
        }
        foreach (var error in binder.Errors)
        {
            Report(output, error.Place, error.Message);
        }
        if (parseErrors.Count > 0 || binder.Errors.Count > 0)
        {
            return;
        }
        var reference = new ReferenceWriter(classes).Write(declarations);
        output.AddSource("GeneratedSurface.g.cs", SourceText.From(Emitter.Write(classes, reference), System.Text.Encoding.UTF8));
    }

    private static void Report(SourceProductionContext output, Place place, string message)
    {
        var position = new LinePosition(place.Line, 0);
        var location = Location.Create(place.File, new TextSpan(0, 0), new LinePositionSpan(position, position));
        output.ReportDiagnostic(Diagnostic.Create(Invalid, location, message));
    }
}
