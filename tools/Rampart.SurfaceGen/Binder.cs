/*
 * Resolves parsed class declarations to symbols of a Roslyn compilation and records an error for
 * each one that breaks a rule. Bind first resolves and checks the class lines, filling the set of
 * declared types, then links bases and binds members, and last orders the classes. That sequence
 * matters: Crossing, which decides whether a value's type may pass between C# and Lua, looks types
 * up in the finished set. A broken rule throws nothing; the class or member is left out of the
 * result and the work goes on, so a caller must read Errors as well as the returned list.
 */
using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace Rampart.SurfaceGen;

/// <summary>
/// Identity is by reference, which the placed set in Order relies on. Base is null until Bind's
/// second loop has run.
/// </summary>
internal sealed class BoundClass
{
    public BoundClass(ClassDecl decl, ITypeSymbol type)
    {
        Decl = decl;
        Type = type;
    }

    public ClassDecl Decl { get; }

    public ITypeSymbol Type { get; }

    /// <summary>The nearest declared base class, whose members Lua inherits.</summary>
    public BoundClass? Base { get; set; }

    /// <summary>
    /// Holds the members that bound without error, in the order they were declared; a refused one
    /// appears only in the binder's Errors.
    /// </summary>
    public List<BoundMember> Members { get; } = new List<BoundMember>();
}

/// <summary>A declared member with what it calls: the overloads of a method, or the field or property of a prop.</summary>
internal sealed class BoundMember
{
    public BoundMember(MemberDecl decl)
    {
        Decl = decl;
    }

    public MemberDecl Decl { get; }

    /// <summary>
    /// Filled for constructors, methods and operators that call a C# operator method. It stays
    /// empty for props, the index, and the operators tostring, concat and len.
    /// </summary>
    public List<Overload> Overloads { get; } = new List<Overload>();

    /// <summary>
    /// For a prop this is its field or property, for len the Count or Length property, for an index
    /// the indexer. It stays null for the index of an array, which has no indexer symbol.
    /// </summary>
    public ISymbol? Data { get; set; }

    /// <summary>
    /// The type of a prop's value or of an index's elements; len leaves it null, its property
    /// having been checked to be an int.
    /// </summary>
    public ITypeSymbol? DataType { get; set; }
}

/// <summary>One way of calling a method from Lua: its first <see cref="Arity"/> value parameters (the rest take their defaults).</summary>
internal sealed class Overload
{
    /// <summary>
    /// The arity counts parameters other than out ones, so it must lie between 0 and the number of
    /// those.
    /// </summary>
    public Overload(IMethodSymbol method, int arity)
    {
        Method = method;
        Arity = arity;
    }

    public IMethodSymbol Method { get; }

    public int Arity { get; }

    /// <summary>
    /// Out parameters are dropped before the cut, so they use up no arity. For F(int a, out int b,
    /// int c = 0) with Arity 1 this gives a alone, and with Arity 2 it gives a and c.
    /// </summary>
    public IEnumerable<IParameterSymbol> Inputs =>
        Method.Parameters.Where(p => p.RefKind != RefKind.Out).Take(Arity);

    /// <summary>
    /// Not cut by Arity: a C# call has to supply each out argument, even when defaulted parameters
    /// are omitted.
    /// </summary>
    public IEnumerable<IParameterSymbol> Outputs => Method.Parameters.Where(p => p.RefKind == RefKind.Out);

    /// <summary>
    /// For bool TryGet(string key, out int value) this is 1 + 1 = 2. Unsupported does the same sum
    /// before an Overload is made, so the two must stay in step.
    /// </summary>
    public int ResultCount => (Method.ReturnsVoid ? 0 : 1) + Outputs.Count();
}

/// <summary>Resolves the declarations against the compilation and checks every rule of the declaration format.</summary>
internal sealed class Binder
{
    // The binding's typed thunks take at most seven parameters, the instance included, and give at most three results.
    private const int MaxParameters = 7;
    /// <summary>
    /// Bounds both a method's return value plus its out parameters, and the elements of a tuple.
    /// </summary>
    private const int MaxResults = 3;

    // A Lua function becomes a delegate through LuaFunction's typed calls, which take at most five arguments.
    private const int MaxCallbackParameters = 5;

    private readonly Compilation compilation;
    /// <summary>
    /// Written only by Bind's first loop and read by Crossing. It outlives a call, so a second Bind
    /// on the same Binder would report the same types as declared twice.
    /// </summary>
    private readonly HashSet<ITypeSymbol> declared = new HashSet<ITypeSymbol>(SymbolEqualityComparer.Default);

    public Binder(Compilation compilation)
    {
        this.compilation = compilation;
    }

    /// <summary>
    /// Grows in the order the problems are met: those of class lines first, then those of members.
    /// </summary>
    public List<SurfaceError> Errors { get; } = new List<SurfaceError>();

    /// <summary>
    /// Takes all declarations at once, because a member may use a type that is declared further
    /// down or in another file.
    /// </summary>
    public List<BoundClass> Bind(IReadOnlyList<ClassDecl> declarations)
    {
        var classes = new List<BoundClass>();
        var paths = new HashSet<string>();
        foreach (var decl in declarations)
        {
            var type = TypeNames.Resolve(compilation, decl.TypeText);
            if (type is null)
            {
                Error(decl.Place, $"no C# type '{decl.TypeText}' (write it with its full namespace, as in C#)");
                continue;
            }
            // Add returns false for a path already present, so the first declaration of a Lua path
            // wins and later ones are reported and dropped.
            if (!paths.Add(decl.LuaPath))
            {
                Error(decl.Place, $"'{decl.LuaPath}' is declared twice");
                continue;
            }
            // The type enters the set before the kind checks below. A declaration they refuse
            // therefore still counts as declared, and members using its type draw no further
            // errors.
            if (!declared.Add(type))
            {
                Error(decl.Place, $"'{decl.TypeText}' is declared twice");
                continue;
            }
            // A hidden class exists for the instances Lua holds, and a static class can have none.
            if (decl.Kind == DeclKind.Hidden && type.IsStatic)
            {
                Error(decl.Place, $"'{decl.TypeText}' is a static class, with no instances to hold: declare it as a class");
                continue;
            }
            // This check and the next together make 'enum' and enumeration types match in both
            // directions. BindMember relies on it when it goes by the declared kind alone.
            if (decl.Kind == DeclKind.Enum && type.TypeKind != TypeKind.Enum)
            {
                Error(decl.Place, $"'{decl.TypeText}' is not an enumeration; declare it as a class");
                continue;
            }
            if (decl.Kind != DeclKind.Enum && type.TypeKind == TypeKind.Enum)
            {
                Error(decl.Place, $"'{decl.TypeText}' is an enumeration; declare it with 'enum'");
                continue;
            }
            classes.Add(new BoundClass(decl, type));
        }
        // A separate loop, since both the base search and the member checks need the complete list
        // and set from the first one.
        foreach (var bound in classes)
        {
            bound.Base = FindDeclaredBase(bound, classes);
            foreach (var member in bound.Decl.Members)
            {
                BindMember(bound, member);
            }
        }
        return Order(classes);
    }

    /// <summary>
    /// Gives null when no class above this one is declared. Undeclared classes in between are
    /// skipped: with C : B : A and only C and A declared, the base of C is A.
    /// </summary>
    private static BoundClass? FindDeclaredBase(BoundClass bound, List<BoundClass> classes)
    {
        // Starts at BaseType, so a class cannot be found as its own base.
        for (var type = bound.Type.BaseType; type is not null; type = type.BaseType)
        {
            var found = classes.FirstOrDefault(c => SymbolEqualityComparer.Default.Equals(c.Type, type));
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Bases before the classes derived from them, outer classes before their nested ones; else as written.</summary>
    private static List<BoundClass> Order(List<BoundClass> classes)
    {
        var ordered = new List<BoundClass>();
        var placed = new HashSet<BoundClass>();
        // Depth first: whatever must precede a class is placed by recursion before the class
        // itself is appended.
        void Place(BoundClass c)
        {
            // Marked on entry rather than when appended, so a class reached twice is listed once
            // and a circle of base and outer links ends here instead of recursing forever.
            if (!placed.Add(c))
            {
                return;
            }
            if (c.Base is not null)
            {
                Place(c.Base);
            }
            // The added dot makes this a match on whole path segments: 'Game.Unit' is outer to
            // 'Game.Unit.State' but not to 'Game.UnitList'. It also keeps a class from matching
            // itself.
            foreach (var outer in classes.Where(o => c.Decl.LuaPath.StartsWith(o.Decl.LuaPath + ".", System.StringComparison.Ordinal)))
            {
                Place(outer);
            }
            ordered.Add(c);
        }
        foreach (var c in classes)
        {
            Place(c);
        }
        return ordered;
    }

    /// <summary>
    /// Checks what the owner's kind permits, then passes the member to the method for its kind. The
    /// owner gets the member only if that method returns true; on false an error has already been
    /// recorded.
    /// </summary>
    private void BindMember(BoundClass owner, MemberDecl decl)
    {
        if (owner.Decl.Kind == DeclKind.Enum)
        {
            Error(decl.Place, $"enum '{owner.Decl.LuaPath}' takes no members: its names and numbers are exposed as they are");
            return;
        }
        // The 'or' patterns bind tighter than &&, so the condition reads as hidden and any of
        // these three kinds.
        if (owner.Decl.Kind == DeclKind.Hidden && decl.Kind is MemberKind.Constructor or MemberKind.StaticMethod or MemberKind.StaticProperty)
        {
            Error(decl.Place, $"hidden '{owner.Decl.LuaPath}' has no class table for constructors or static members; declare it as a class");
            return;
        }
        var member = new BoundMember(decl);
        var ok = decl.Kind switch
        {
            MemberKind.Constructor => BindConstructor(owner, member),
            MemberKind.StaticMethod => BindMethod(owner, member, isStatic: true),
            MemberKind.Method => BindMethod(owner, member, isStatic: false),
            MemberKind.StaticProperty => BindData(owner, member, isStatic: true),
            MemberKind.Property => BindData(owner, member, isStatic: false),
            MemberKind.Operator => BindOperator(owner, member),
            _ => BindIndex(owner, member),
        };
        if (ok)
        {
            owner.Members.Add(member);
        }
    }

    /// <summary>
    /// Only public constructors are considered, unlike methods and props, where Accessible also
    /// lets in internal ones of the compilation's own assembly.
    /// </summary>
    private bool BindConstructor(BoundClass owner, BoundMember member)
    {
        // The first test also turns away array types, which are not named types and have no
        // constructors to list.
        if (owner.Type is not INamedTypeSymbol named || named.IsAbstract || named.IsStatic || named.TypeKind is TypeKind.Interface or TypeKind.Delegate)
        {
            return Error(member.Decl.Place, $"'{owner.Decl.LuaPath}' cannot be constructed (abstract, static, an interface or a delegate)");
        }
        // A struct's implicit parameterless constructor is offered only where it has no constructor of its own: a
        // value made without one would skip the checks its constructors make.
        var constructors = named.InstanceConstructors.Where(c => c.DeclaredAccessibility == Accessibility.Public).ToList();
        if (constructors.Any(c => !c.IsImplicitlyDeclared))
        {
            constructors.RemoveAll(c => c.IsImplicitlyDeclared);
        }
        return AddOverloads(owner, member, constructors, "a constructor");
    }

    /// <summary>
    /// Narrows the members of that name step by step (ordinary and accessible, then static or
    /// instance, then not overridden or hidden), so that each way to fail gets its own message.
    /// </summary>
    private bool BindMethod(BoundClass owner, BoundMember member, bool isStatic)
    {
        var name = member.Decl.CsName;
        var lookIn = owner.Type;
        var lookInText = owner.Decl.TypeText;
        // The last dot parts type from method: 'Some.Space.Helper.Make' looks for Make on
        // Some.Space.Helper. The parser lets a dotted name through only for static methods.
        var dot = name.LastIndexOf('.');
        if (dot >= 0)
        {
            // Another type's static method, offered on this class (a helper of a package type).
            lookInText = name.Substring(0, dot);
            name = name.Substring(dot + 1);
            var elsewhere = TypeNames.Resolve(compilation, lookInText);
            if (elsewhere is null)
            {
                return Error(member.Decl.Place, $"no C# type '{lookInText}' (write it with its full namespace, as in C#)");
            }
            lookIn = elsewhere;
        }
        var candidates = MembersNamed(lookIn, name).ToList();
        if (candidates.Count == 0)
        {
            return Error(member.Decl.Place, $"'{lookInText}' has no member '{name}'");
        }
        // Ordinary leaves out property accessors and operators, which are method symbols too; a
        // getter cannot be declared by its get_ name.
        var methods = candidates.OfType<IMethodSymbol>().Where(m => m.MethodKind == MethodKind.Ordinary && Accessible(m)).ToList();
        if (methods.Count == 0)
        {
            return Error(member.Decl.Place, $"'{lookInText}.{name}' is not an accessible method{Hint(candidates[0], isStatic)}");
        }
        // If overloads of both sorts share the name, those of the other sort are passed over
        // silently; it is an error only when none of the wanted sort is left.
        var ofKind = methods.Where(m => m.IsStatic == isStatic).ToList();
        if (ofKind.Count == 0)
        {
            return Error(member.Decl.Place,
                $"'{lookInText}.{name}' is {(isStatic ? "an instance" : "a static")} method: declare it under '{(isStatic ? "methods" : "static methods")}'");
        }
        return AddOverloads(owner, member, WithoutOverridden(ofKind), $"'{name}'");
    }

    /// <summary>
    /// Either needs no symbol (tostring, concat), takes an int property (len), or finds the C#
    /// operator methods and treats them as overloads.
    /// </summary>
    private bool BindOperator(BoundClass owner, BoundMember member)
    {
        var op = member.Decl.LuaName;
        switch (op)
        {
            // Accepted for any class without a lookup, so Data and Overloads both stay empty.
            case "tostring":
            case "concat":
                return true;
            case "len":
                // Properties called Count come before those called Length, so a type with both
                // uses Count. Static, inaccessible and non-int ones are passed over, and base
                // classes are searched too.
                var count = MembersNamed(owner.Type, "Count").Concat(MembersNamed(owner.Type, "Length"))
                    .OfType<IPropertySymbol>()
                    .FirstOrDefault(p => !p.IsStatic && Accessible(p) && p.Type.SpecialType == SpecialType.System_Int32);
                if (count is null)
                {
                    return Error(member.Decl.Place, $"'{owner.Decl.TypeText}' has no Count or Length for 'len'");
                }
                member.Data = count;
                return true;
        }
        // The null-forgiving marks rest on two things: the parser makes operator members only for
        // names SurfaceOperator knows, and an operator with no C# method must be handled in the
        // switch above.
        var methodName = SurfaceOperator.Named(op)!.CsMethod!;
        // Looks at the type itself and not at its bases, so an operator defined on a base class
        // has to be declared there.
        var methods = owner.Type.GetMembers(methodName).OfType<IMethodSymbol>().Where(Accessible).ToList();
        if (methods.Count == 0)
        {
            return Error(member.Decl.Place, $"'{owner.Decl.TypeText}' defines no C# operator for '{op}'");
        }
        return AddOverloads(owner, member, methods, $"operator '{op}'");
    }

    /// <summary>
    /// Adds one Overload for each supported method and each number of arguments it can be called
    /// with. It succeeds if at least one was added, so an unsupported overload beside a usable one
    /// is dropped without an error.
    /// </summary>
    private bool AddOverloads(BoundClass owner, BoundMember member, IEnumerable<IMethodSymbol> methods, string what)
    {
        string? firstReason = null;
        // An instance method spends one of the thunk's parameters on its instance. Operators do
        // not: their C# methods are static and list both operands as parameters.
        var selfCount = member.Decl.Kind == MemberKind.Method ? 1 : 0;
        foreach (var method in methods)
        {
            var reason = Unsupported(method, selfCount);
            if (reason is not null)
            {
                // The first reason is kept for the message given when no method at all is usable.
                firstReason ??= reason;
                continue;
            }
            var inputs = method.Parameters.Where(p => p.RefKind != RefKind.Out).ToList();
            var required = inputs.Count;
            // Walks back from the end, since only trailing defaults can be omitted. A params array
            // has no explicit default and so counts as required.
            while (required > 0 && inputs[required - 1].HasExplicitDefaultValue)
            {
                required--;
            }
            // F(int a, int b = 1, int c = 2) has three inputs and required 1, so it is added with
            // arities 1, 2 and 3. With no defaults the loop runs once; with no inputs at all it
            // adds arity 0.
            for (var arity = required; arity <= inputs.Count; arity++)
            {
                member.Overloads.Add(new Overload(method, arity));
            }
        }
        if (member.Overloads.Count == 0)
        {
            return Error(member.Decl.Place,
                $"no overload of {what} of '{owner.Decl.TypeText}' can be called from Lua{(firstReason is null ? "" : ": " + firstReason)}");
        }
        return true;
    }

    /// <summary>Why Lua cannot call <paramref name="method"/>, or null when it can.</summary>
    private string? Unsupported(IMethodSymbol method, int selfCount)
    {
        // There is no type argument a Lua call could supply.
        if (method.IsGenericMethod)
        {
            return $"{method.Name} is generic";
        }
        if (method.ReturnsByRef || method.ReturnsByRefReadonly)
        {
            return $"{method.Name} returns a reference";
        }
        var inputs = 0;
        foreach (var parameter in method.Parameters)
        {
            // Of the by-reference kinds only out is supported, as an extra result.
            if (parameter.RefKind is RefKind.Ref or RefKind.In or RefKind.RefReadOnlyParameter)
            {
                return $"parameter '{parameter.Name}' is passed by reference";
            }
            if (parameter.RefKind != RefKind.Out)
            {
                inputs++;
            }
            // An out parameter is checked as a value going to Lua, the others as values coming
            // from Lua; the two directions have different rules for tuples, interfaces and
            // delegates.
            var reason = Crossing(parameter.Type, outgoing: parameter.RefKind == RefKind.Out);
            if (reason is not null)
            {
                return $"parameter '{parameter.Name}': {reason}";
            }
        }
        // With an instance the limit for the rest is 7 - 1 = 6. Parameters with defaults count as
        // well, while out parameters count as results below.
        if (inputs + selfCount > MaxParameters)
        {
            return $"{method.Name} takes more than {MaxParameters - selfCount} parameters";
        }
        if (!method.ReturnsVoid)
        {
            var reason = Crossing(method.ReturnType, outgoing: true);
            if (reason is not null)
            {
                return $"the result: {reason}";
            }
        }
        var results = (method.ReturnsVoid ? 0 : 1) + method.Parameters.Count(p => p.RefKind == RefKind.Out);
        return results > MaxResults ? $"{method.Name} gives more than {MaxResults} results" : null;
    }

    /// <summary>
    /// Each check assumes those before it: the kind is settled before the type is read, and access
    /// before the type is judged. Data and DataType are set only once all have passed.
    /// </summary>
    private bool BindData(BoundClass owner, BoundMember member, bool isStatic)
    {
        var decl = member.Decl;
        var name = decl.CsName;
        // The most derived member of the name is taken, so one that hides a base member is the one
        // bound, whatever its kind.
        var found = MembersNamed(owner.Type, name).FirstOrDefault();
        if (found is null)
        {
            return Error(decl.Place, $"'{owner.Decl.TypeText}' has no member '{name}'");
        }
        // Tested apart from the next check to give advice that fits, since Hint has nothing to say
        // about events.
        if (found is IEventSymbol)
        {
            return Error(decl.Place, $"'{owner.Decl.TypeText}.{name}' is an event, which Lua cannot set: give it a delegate-typed property");
        }
        if (!(found is IFieldSymbol or IPropertySymbol { IsIndexer: false }) || !Accessible(found))
        {
            return Error(decl.Place, $"'{owner.Decl.TypeText}.{name}' is not an accessible field or property{Hint(found, isStatic)}");
        }
        if (found.IsStatic != isStatic)
        {
            return Error(decl.Place,
                $"'{owner.Decl.TypeText}.{name}' is {(isStatic ? "an instance" : "a static")} member: declare it under '{(isStatic ? "props" : "static props")}'");
        }
        var type = found is IFieldSymbol field ? field.Type : ((IPropertySymbol)found).Type;
        if (found is IPropertySymbol { ReturnsByRef: true } or IPropertySymbol { ReturnsByRefReadonly: true })
        {
            return Error(decl.Place, $"'{owner.Decl.TypeText}.{name}' returns a reference");
        }
        if (decl.Read && !CanRead(found))
        {
            return Error(decl.Place, $"'{owner.Decl.TypeText}.{name}' cannot be read from outside its class: declare it w, or give it a public getter");
        }
        if (decl.Write && !CanWrite(found))
        {
            return Error(decl.Place, $"'{owner.Decl.TypeText}.{name}' cannot be written: declare it r, or give it a public setter");
        }
        // Static props are exempt because they belong to the type and no instance is copied.
        if (decl.Write && !isStatic && owner.Type.IsValueType)
        {
            return Error(decl.Place,
                $"'{owner.Decl.LuaPath}' is a value type, copied into Lua: a write to '{decl.LuaName}' would change a copy; declare it r");
        }
        // The access picks the direction: an interface-typed prop is refused when declared r but
        // passes when declared w.
        var reason = Crossing(type, outgoing: decl.Read);
        if (reason is not null)
        {
            return Error(decl.Place, $"'{owner.Decl.TypeText}.{name}': {reason}");
        }
        member.Data = found;
        member.DataType = type;
        return true;
    }

    /// <summary>
    /// Finds what indexing with an integer yields: the element type of a one-dimensional array, or
    /// the type of an indexer whose single parameter is an int.
    /// </summary>
    private bool BindIndex(BoundClass owner, BoundMember member)
    {
        var decl = member.Decl;
        ITypeSymbol element;
        if (owner.Type is IArrayTypeSymbol { Rank: 1 } array)
        {
            element = array.ElementType;
        }
        else
        {
            // The most derived matching indexer wins; one taking a string or two indexes is passed
            // over, even if it comes first.
            var indexer = AllTypes(owner.Type).SelectMany(t => t.GetMembers("this[]")).OfType<IPropertySymbol>()
                .FirstOrDefault(p => Accessible(p) && p.Parameters.Length == 1 && p.Parameters[0].Type.SpecialType == SpecialType.System_Int32);
            if (indexer is null)
            {
                return Error(decl.Place, $"'{owner.Decl.TypeText}' has no accessible indexer taking an int");
            }
            if (decl.Read && !CanRead(indexer) || decl.Write && !CanWrite(indexer))
            {
                return Error(decl.Place, $"the indexer of '{owner.Decl.TypeText}' does not allow {(decl.Write ? "rw" : "r")}");
            }
            element = indexer.Type;
            member.Data = indexer;
        }
        // Elements are judged as values handed to Lua, so a list of interfaces is refused.
        var reason = Crossing(element, outgoing: true);
        if (reason is not null)
        {
            return Error(decl.Place, $"the elements of '{owner.Decl.TypeText}': {reason}");
        }
        member.DataType = element;
        return true;
    }

    /// <summary>
    /// Why a value of <paramref name="type"/> cannot cross, or null when it can: <paramref name="outgoing"/> when C#
    /// hands it to Lua (a result, a readable prop, a callback's arguments), else when Lua hands it to C#.
    /// </summary>
    private string? Crossing(ITypeSymbol type, bool outgoing, int depth = 0)
    {
        // Ends the recursion for types that contain themselves, such as a delegate taking its own
        // type as a parameter. Depths 0 to 4 are examined; at 5 the type is taken as able to
        // cross.
        if (depth > 4)
        {
            return null;
        }
        switch (type.SpecialType)
        {
            case SpecialType.System_Boolean:
            case SpecialType.System_SByte:
            case SpecialType.System_Byte:
            case SpecialType.System_Int16:
            case SpecialType.System_UInt16:
            case SpecialType.System_Int32:
            case SpecialType.System_UInt32:
            case SpecialType.System_Int64:
            case SpecialType.System_Single:
            case SpecialType.System_Double:
            case SpecialType.System_String:
            case SpecialType.System_Object:
            case SpecialType.System_Void:
                return null;
            case SpecialType.System_Char:
                return null;
            case SpecialType.System_UInt64:
            case SpecialType.System_Decimal:
            case SpecialType.System_IntPtr:
            case SpecialType.System_UIntPtr:
                return $"{type.ToDisplayString()} cannot cross into Lua";
        }
        // byte[] needs no declaration. Other arrays go on to the declared set, where they pass if
        // declared themselves.
        if (type is IArrayTypeSymbol { ElementType.SpecialType: SpecialType.System_Byte })
        {
            return null;
        }
        if (type.IsRefLikeType || type.TypeKind is TypeKind.Pointer or TypeKind.FunctionPointer or TypeKind.TypeParameter or TypeKind.Dynamic)
        {
            return $"{type.ToDisplayString()} cannot cross into Lua";
        }
        if (type is INamedTypeSymbol named)
        {
            // int? is a constructed type, so the special type has to be read from its original
            // definition. The underlying type then decides, in the same direction.
            if (named.OriginalDefinition.SpecialType == SpecialType.System_Nullable_T)
            {
                return Crossing(named.TypeArguments[0], outgoing, depth + 1);
            }
            if (named.IsTupleType)
            {
                if (!outgoing)
                {
                    return "a tuple cannot come from Lua (it is how C# gives several results)";
                }
                // The first element that cannot cross supplies the reason; an element which is
                // itself a tuple is checked by the same rules one level deeper.
                return named.TupleElements.Length > MaxResults
                    ? "a tuple of more than three values"
                    : named.TupleElements.Select(e => Crossing(e.Type, outgoing, depth + 1)).FirstOrDefault(r => r is not null);
            }
            if (named.TypeKind == TypeKind.Delegate)
            {
                var invoke = named.DelegateInvokeMethod!;
                // Applies only when a Lua function is to become the delegate; a delegate that C#
                // hands out is not held to the callback limit.
                if (!outgoing && (invoke.Parameters.Length > MaxCallbackParameters || invoke.Parameters.Any(p => p.RefKind != RefKind.None)))
                {
                    return $"{type.ToDisplayString()} cannot be made of a Lua function: it takes more than {MaxCallbackParameters} parameters or one by reference";
                }
                // A callback made of a Lua function is given its arguments by C# and gives its result back.
                var inner = invoke.Parameters.Select(p => Crossing(p.Type, outgoing: true, depth + 1)).FirstOrDefault(r => r is not null);
                // The result runs opposite to the arguments, so a callback may not return a tuple
                // but may return an interface.
                return inner ?? (invoke.ReturnsVoid ? null : Crossing(invoke.ReturnType, outgoing: false, depth + 1));
            }
            // Lua can pass any object that implements an interface; C# handing one out would hand out a type that
            // may not be declared.
            if (named.TypeKind == TypeKind.Interface)
            {
                return outgoing ? $"{type.ToDisplayString()} is an interface: hand out a declared class instead" : null;
            }
            if (IsLuaValue(named))
            {
                return null;
            }
        }
        // Walking up the bases lets an undeclared class cross when one of its base classes is
        // declared.
        for (var t = type; t is not null; t = t.BaseType)
        {
            // The set's comparer ignores nullable annotations: a T? finds the declared T.
            if (declared.Contains(t))
            {
                return null;
            }
        }
        return $"{type.ToDisplayString()} is not declared (declare it as a class, a hidden class or an enum)";
    }

    private static bool IsLuaValue(INamedTypeSymbol type) =>
        type.ContainingNamespace?.ToDisplayString() == "Rampart.Lua" && type.Name is "LuaTable" or "LuaFunction" or "LuaReference";

    /// <summary>
    /// Follows BaseType only, starting with the type itself; callers depend on this order for
    /// derived members to win over base ones.
    /// </summary>
    private static IEnumerable<ITypeSymbol> AllTypes(ITypeSymbol type)
    {
        for (var t = type; t is not null; t = t.BaseType)
        {
            yield return t;
        }
    }

    /// <summary>The members of that name on the type and its bases, the most derived first.</summary>
    private static IEnumerable<ISymbol> MembersNamed(ITypeSymbol type, string name) =>
        AllTypes(type).SelectMany(t => t.GetMembers(name));

    /// <summary>
    /// Relies on the methods coming most derived first, as MembersNamed gives them. Without it, an
    /// override and its base method would both become overloads with the same parameters.
    /// </summary>
    private static IEnumerable<IMethodSymbol> WithoutOverridden(List<IMethodSymbol> methods)
    {
        var overridden = new HashSet<IMethodSymbol>(SymbolEqualityComparer.Default);
        foreach (var method in methods)
        {
            for (var o = method.OverriddenMethod; o is not null; o = o.OverriddenMethod)
            {
                overridden.Add(o);
            }
        }
        // The signature has the generic arity, the by-reference kinds and the parameter types but
        // not the return type, so a method redeclared with 'new' and another result still hides
        // the base one.
        var seen = new HashSet<string>();
        foreach (var method in methods)
        {
            // A method hidden by one of the same signature in a derived class is not reachable either.
            var signature = method.Arity + ":" + string.Join(",", method.Parameters.Select(p => p.RefKind + p.Type.ToDisplayString()));
            if (!overridden.Contains(method) && seen.Add(signature))
            {
                yield return method;
            }
        }
    }

    /// <summary>
    /// Internal members count only when the compilation itself contains them; those of a referenced
    /// assembly do not.
    /// </summary>
    private bool Accessible(ISymbol symbol) =>
        symbol.DeclaredAccessibility == Accessibility.Public
        || symbol.DeclaredAccessibility is Accessibility.Internal or Accessibility.ProtectedOrInternal
            && SymbolEqualityComparer.Default.Equals(symbol.ContainingAssembly, compilation.Assembly);

    /// <summary>
    /// The getter is checked on its own because it can be narrower than the property, as in {
    /// private get; set; }.
    /// </summary>
    private bool CanRead(ISymbol symbol) => symbol switch
    {
        IFieldSymbol => true,
        IPropertySymbol p => p.GetMethod is { } get && Accessible(get),
        _ => false,
    };

    /// <summary>
    /// An init-only setter does not count, since it can run only while an object is being built,
    /// and neither do readonly and const fields.
    /// </summary>
    private bool CanWrite(ISymbol symbol) => symbol switch
    {
        IFieldSymbol f => !f.IsReadOnly && !f.IsConst,
        IPropertySymbol p => p.SetMethod is { IsInitOnly: false } set && Accessible(set),
        _ => false,
    };

    private static string Hint(ISymbol found, bool isStatic) => found switch
    {
        IMethodSymbol => " (it is a method: declare it under 'methods' or 'static methods')",
        IFieldSymbol or IPropertySymbol => $" (it is a field or property: declare it under '{(isStatic ? "static props" : "props")}')",
        _ => "",
    };

    /// <summary>
    /// Returns false so that a Bind method can record an error and fail in one return statement;
    /// Bind itself ignores the result.
    /// </summary>
    private bool Error(Place place, string message)
    {
        Errors.Add(new SurfaceError(place, message));
        return false;
    }
}
