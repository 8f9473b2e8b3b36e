/*
 * Defines the records that a declaration file is read into, and the parser that fills them line by
 * line. Parse strips comments and blanks, opens a new ClassDecl at each class, hidden or enum
 * line, and gives the lines that follow to that class until the next such line. Lists passed in by
 * the caller receive the classes and errors, so several files can be gathered into the same two
 * lists. A malformed line or entry adds an error and is skipped, while reading continues. Only the
 * form is checked here; whether the C# types and members exist is left to Binder.
 */
using System;
using System.Collections.Generic;
using System.Linq;

namespace Rampart.SurfaceGen;

/// <summary>
/// A hidden class has no class table in Lua, so Binder refuses constructors and static members on
/// it; an enum takes no members at all.
/// </summary>
internal enum DeclKind { Class, Hidden, Enum }

internal enum MemberKind { Constructor, StaticMethod, StaticProperty, Method, Property, Operator, Index }

/// <summary>Where a declaration was written, for the build errors that name it.</summary>
internal readonly record struct Place(string File, int Line);

/// <summary>A declaration that does not fit: the build error at its line.</summary>
internal readonly record struct SurfaceError(Place Place, string Message);

/// <summary>A class as declared; <see cref="Family"/> is its file's name without the extension, which the reference groups by.</summary>
internal sealed record ClassDecl(DeclKind Kind, string LuaPath, string TypeText, string Family, Place Place)
{
    /// <summary>
    /// One entry for each doc line, in the order written.
    /// </summary>
    public List<string> Doc { get; } = new List<string>();

    public List<MemberDecl> Members { get; } = new List<MemberDecl>();
}

/// <summary>
/// Constructors have empty names, an index uses '[]' for both, and an operator repeats its name.
/// Read and Write matter only for props and the index. CsName may be a dotted path for a static
/// method.
/// </summary>
internal sealed record MemberDecl(MemberKind Kind, string LuaName, string CsName, bool Read, bool Write, Place Place);

/// <summary>Reads the line-based declaration files; see docs/scripting-surface.md for the grammar.</summary>
internal static class DeclarationParser
{
    /// <summary>
    /// The open class is local to the call, so a file cannot add members to a class begun in
    /// another file.
    /// </summary>
    public static void Parse(string path, string text, List<ClassDecl> classes, List<SurfaceError> errors)
    {
        var family = System.IO.Path.GetFileNameWithoutExtension(path);
        ClassDecl? current = null;
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            // Line numbers here are zero-based: the first line of a file is 0.
            var place = new Place(path, i);
            var line = lines[i];
            // A # cuts the line wherever it stands, in a doc text as well.
            var hash = line.IndexOf('#');
            if (hash >= 0)
            {
                line = line.Substring(0, hash);
            }
            // Also removes the carriage return that splitting on '\n' leaves at the end of lines
            // from Windows files.
            line = line.Trim();
            if (line.Length == 0)
            {
                continue;
            }
            var head = FirstWord(line);
            if (head == "class" || head == "hidden" || head == "enum")
            {
                // A bad class line sets this to null, so the member lines below it are reported
                // rather than added to the class before it.
                current = ParseClass(line, head, family, place, errors);
                if (current is not null)
                {
                    classes.Add(current);
                }
                continue;
            }
            if (current is null)
            {
                errors.Add(new SurfaceError(place, $"'{line}' comes before any class, hidden or enum line"));
                continue;
            }
            ParseMemberLine(current, line, place, errors);
        }
    }

    private static ClassDecl? ParseClass(string line, string head, string family, Place place, List<SurfaceError> errors)
    {
        var rest = line.Substring(head.Length).Trim();
        var equals = rest.IndexOf('=');
        // Because rest is trimmed, these tests catch a missing '=' and an empty side. 'class Foo
        // =' leaves 'Foo =', where the '=' is at 4 and the length is 5, so it is refused.
        if (equals <= 0 || equals == rest.Length - 1)
        {
            errors.Add(new SurfaceError(place, $"expected '{head} <Lua name> = <C# type>'"));
            return null;
        }
        var kind = head == "class" ? DeclKind.Class : head == "hidden" ? DeclKind.Hidden : DeclKind.Enum;
        return new ClassDecl(kind, rest.Substring(0, equals).Trim(), rest.Substring(equals + 1).Trim(), family, place);
    }

    private static void ParseMemberLine(ClassDecl owner, string line, Place place, List<SurfaceError> errors)
    {
        // The one member line without a colon, so it must be handled before the search for one.
        if (line == "ctor")
        {
            owner.Members.Add(new MemberDecl(MemberKind.Constructor, "", "", false, false, place));
            return;
        }
        // Only the first colon separates label from body, which leaves a doc text free to contain
        // more.
        var colon = line.IndexOf(':');
        if (colon < 0)
        {
            errors.Add(new SurfaceError(place, $"expected 'ctor' or '<kind>: <names>', got '{line}'"));
            return;
        }
        // Runs of blanks become one space, so 'static   methods' still matches its case below.
        var label = string.Join(" ", line.Substring(0, colon).Split(new[] { ' ', '\t' }, StringSplitOptions.RemoveEmptyEntries));
        var body = line.Substring(colon + 1).Trim();
        switch (label)
        {
            case "doc":
                owner.Doc.Add(body);
                return;
            case "index":
                if (!TryAccess(body, out var read, out var write))
                {
                    errors.Add(new SurfaceError(place, $"index takes r or rw, got '{body}'"));
                    return;
                }
                owner.Members.Add(new MemberDecl(MemberKind.Index, "[]", "[]", read, write, place));
                return;
            case "operators":
                foreach (var op in Names(body))
                {
                    // An unknown name costs only itself: the other operators on the line are still
                    // added. Binder depends on this check when it looks the name up again.
                    if (SurfaceOperator.Named(op) is null)
                    {
                        errors.Add(new SurfaceError(place, $"unknown operator '{op}' (known: {string.Join(", ", SurfaceOperator.All.Select(o => o.Name))})"));
                        continue;
                    }
                    owner.Members.Add(new MemberDecl(MemberKind.Operator, op, op, false, false, place));
                }
                return;
            case "static methods":
                AddNamed(owner, MemberKind.StaticMethod, body, withAccess: false, place, errors);
                return;
            case "methods":
                AddNamed(owner, MemberKind.Method, body, withAccess: false, place, errors);
                return;
            case "static props":
                AddNamed(owner, MemberKind.StaticProperty, body, withAccess: true, place, errors);
                return;
            case "props":
                AddNamed(owner, MemberKind.Property, body, withAccess: true, place, errors);
                return;
            default:
                errors.Add(new SurfaceError(place,
                    $"unknown member kind '{label}' (known: ctor, static methods, static props, methods, props, operators, index, doc)"));
                return;
        }
    }

    /// <summary>
    /// Reads comma-separated entries of the form 'Name' or 'LuaName = CsName', with a trailing
    /// access for props. Each entry stands alone, so a bad one does not lose its neighbours.
    /// </summary>
    private static void AddNamed(ClassDecl owner, MemberKind kind, string body, bool withAccess, Place place, List<SurfaceError> errors)
    {
        foreach (var entry in Names(body))
        {
            var words = entry.Split(new[] { ' ', '\t' }, StringSplitOptions.RemoveEmptyEntries).ToList();
            var read = false;
            var write = false;
            if (withAccess)
            {
                // Two words are the least possible, a name and its access; a lone 'rw' is
                // therefore refused and not taken as a name.
                if (words.Count < 2 || !TryAccess(words[words.Count - 1], out read, out write))
                {
                    errors.Add(new SurfaceError(place, $"'{entry}' needs its access: r, w or rw"));
                    continue;
                }
                words.RemoveAt(words.Count - 1);
            }
            // 'Hp = Health rw' has lost its access by now and is joined as 'Hp = Health', which
            // gives luaName 'Hp' and csName 'Health'. With no '=' both names are the whole text.
            var spelled = string.Join(" ", words);
            var equals = spelled.IndexOf('=');
            var luaName = (equals < 0 ? spelled : spelled.Substring(0, equals)).Trim();
            var csName = (equals < 0 ? spelled : spelled.Substring(equals + 1)).Trim();
            // A static method may be another type's: 'Euler = Rampart.Engine.Objects.Angles.Euler'.
            var elsewhere = kind == MemberKind.StaticMethod && equals >= 0 && csName.Split('.').All(IsIdentifier);
            // A name with a blank inside, such as 'Max Health', fails here, which also catches an
            // access written after a method.
            if (!IsIdentifier(luaName) || !IsIdentifier(csName) && !elsewhere)
            {
                errors.Add(new SurfaceError(place, $"'{entry}' is not a name, 'LuaName = CsName'{(withAccess ? " and an access" : "")}"));
                continue;
            }
            owner.Members.Add(new MemberDecl(kind, luaName, csName, read, write, place));
        }
    }

    /// <summary>
    /// Empty entries are dropped, so a trailing comma does no harm and an empty body yields no
    /// members and no error.
    /// </summary>
    private static IEnumerable<string> Names(string body) =>
        body.Split(',').Select(n => n.Trim()).Where(n => n.Length > 0);

    /// <summary>
    /// The match is exact and case-sensitive: 'wr' and 'RW' are refused. On false both out values
    /// are false.
    /// </summary>
    private static bool TryAccess(string text, out bool read, out bool write)
    {
        read = text == "r" || text == "rw";
        write = text == "w" || text == "rw";
        return read || write;
    }

    /// <summary>
    /// The length test comes first to keep name[0] from failing on an empty string, such as the
    /// right side of 'Hp ='.
    /// </summary>
    private static bool IsIdentifier(string name) =>
        name.Length > 0 && (char.IsLetter(name[0]) || name[0] == '_') && name.All(c => char.IsLetterOrDigit(c) || c == '_');

    /// <summary>
    /// Splits at a blank or tab only, so 'classes: x' is not taken for a class line.
    /// </summary>
    private static string FirstWord(string line)
    {
        var space = line.IndexOfAny(new[] { ' ', '\t' });
        return space < 0 ? line : line.Substring(0, space);
    }
}
