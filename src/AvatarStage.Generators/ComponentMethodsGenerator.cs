using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Text;
using System.Threading;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Microsoft.CodeAnalysis.Text;

namespace AvatarStage.Generators;

/// <summary>
/// Writes, for every concrete component type of an assembly, the table that host messages, SendMessage and Invoke
/// go through, and which frame steps the type overrides; the tables register themselves when the assembly loads.
/// Message receivers: public methods declared below the engine's Component, taking nothing or one string, the most
/// derived declaration first, public statics of the type and its bases beside them. Invoke targets: parameterless
/// instance methods of any visibility declared below Component.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class ComponentMethodsGenerator : IIncrementalGenerator
{
    private const string Scenes = "global::AvatarStage.Engine.Scenes";

    private static readonly DiagnosticDescriptor FileLocal = new(
        "AS0001", "File-local component type",
        "Component type '{0}' is file-local, and the method table, in a file of its own, cannot name it: declare it without 'file'",
        "AvatarStage", DiagnosticSeverity.Error, isEnabledByDefault: true);

    private static readonly DiagnosticDescriptor OpenGeneric = new(
        "AS0002", "Generic component type",
        "Component type '{0}' is generic, and the method table holds closed types only: make it abstract and derive non-generic types from it",
        "AvatarStage", DiagnosticSeverity.Error, isEnabledByDefault: true);

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var types = context.SyntaxProvider
            .CreateSyntaxProvider(
                static (node, _) => node is ClassDeclarationSyntax { BaseList: not null },
                static (ctx, ct) => Describe(ctx, ct))
            .Where(static t => t is not null)
            .Select(static (t, _) => t!);
        var assembly = context.CompilationProvider.Select(static (c, _) => c.AssemblyName ?? "Assembly");
        context.RegisterSourceOutput(types.Collect().Combine(assembly), static (spc, input) => Emit(spc, input.Left, input.Right));
    }

    private sealed record Problem(string Id, string TypeName, string Path, TextSpan Span, LinePositionSpan Lines);

    // TypeOf: the expression that gives the type at run time.
    private sealed record TypeEntry(string Key, string? TypeOf, string? Code, Problem? Problem);

    private static TypeEntry? Describe(GeneratorSyntaxContext ctx, CancellationToken ct)
    {
        if (ctx.SemanticModel.GetDeclaredSymbol(ctx.Node, ct) is not INamedTypeSymbol type) return null;
        if (type.IsAbstract || type.TypeKind != TypeKind.Class || !DerivesFromComponent(type)) return null;
        string key = type.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);
        var compilation = ctx.SemanticModel.Compilation;
        if (IsGeneric(type)) return new TypeEntry(key, null, null, ProblemAt(OpenGeneric, type, ctx.Node));
        if (type.IsFileLocal) return new TypeEntry(key, null, null, ProblemAt(FileLocal, type, ctx.Node));
        // A private or protected nested type is named by its run-time name, which the trimmer follows.
        string typeOf = Accessible(type, compilation.Assembly) ? $"typeof({key})"
            : $"global::System.Type.GetType({Literal(RuntimeName(type))}, throwOnError: true)";
        return new TypeEntry(key, typeOf, Table(type, key, compilation), null);
    }

    private static Problem ProblemAt(DiagnosticDescriptor d, INamedTypeSymbol type, SyntaxNode node)
    {
        var location = ((ClassDeclarationSyntax)node).Identifier.GetLocation();
        var lines = location.GetLineSpan();
        return new Problem(d.Id, type.ToDisplayString(), lines.Path, location.SourceSpan, lines.Span);
    }

    private static bool IsComponent(INamedTypeSymbol? t) =>
        t is { Name: "Component", ContainingNamespace: { Name: "Scenes", ContainingNamespace: { Name: "Engine", ContainingNamespace: { Name: "AvatarStage", ContainingNamespace.IsGlobalNamespace: true } } } };

    private static bool DerivesFromComponent(INamedTypeSymbol type)
    {
        for (var t = type.BaseType; t is not null; t = t.BaseType)
        {
            if (IsComponent(t)) return true;
        }
        return false;
    }

    private static bool IsGeneric(INamedTypeSymbol type)
    {
        for (var t = type; t is not null; t = t.ContainingType)
        {
            if (t.TypeParameters.Length > 0) return true;
        }
        return false;
    }

    // The declarations below Component, most derived first.
    private static IEnumerable<INamedTypeSymbol> Chain(INamedTypeSymbol type)
    {
        for (var t = type; t is not null && !IsComponent(t); t = t.BaseType) yield return t;
    }

    private static string Table(INamedTypeSymbol type, string name, Compilation compilation)
    {
        var self = compilation.Assembly;
        var instance = new Dictionary<string, (string? None, string? Text)>();
        var statics = new Dictionary<string, (string? None, string? Text)>();
        var parameterless = new Dictionary<string, string>();
        var calls = new Calls(self);
        bool start = false, update = false, onGui = false;

        foreach (var t in Chain(type))
        {
            foreach (var m in t.GetMembers().OfType<IMethodSymbol>())
            {
                if (m.MethodKind != MethodKind.Ordinary || m.IsGenericMethod || !Callable(m)) continue;
                if (!m.IsStatic && m.Parameters.Length == 0)
                {
                    start |= m.Name == "Start";
                    update |= m.Name == "Update";
                    onGui |= m.Name == "OnGUI";
                    if (!parameterless.ContainsKey(m.Name) && calls.Of(m, text: false) is { } call)
                        parameterless[m.Name] = call;
                }
                if (m.DeclaredAccessibility != Accessibility.Public) continue;
                bool text = m.Parameters.Length == 1 && m.Parameters[0] is { RefKind: RefKind.None, Type.SpecialType: SpecialType.System_String };
                if (m.Parameters.Length != 0 && !text) continue;
                if (calls.Of(m, text) is not { } call2) continue;
                var table = m.IsStatic ? statics : instance;
                table.TryGetValue(m.Name, out var entry);
                if (text) entry.Text ??= call2;
                else entry.None ??= call2;
                table[m.Name] = entry;
            }
        }

        var sb = new StringBuilder();
        sb.Append("        // ").Append(name).Append('\n');
        sb.Append("        private static readonly ").Append(Scenes).Append(".ComponentMethods {ID} = new(")
          .Append(Bool(start)).Append(", ").Append(Bool(update)).Append(", ").Append(Bool(onGui)).Append(", ")
          .Append(instance.Count + statics.Count > 0 ? "{ID}_Receivers" : "null").Append(", ")
          .Append(parameterless.Count > 0 ? "{ID}_Parameterless" : "null").Append(");\n");
        if (instance.Count + statics.Count > 0)
        {
            sb.Append("        private static ").Append(Scenes).Append(".MessageReceivers {ID}_Receivers(string name)\n        {\n            switch (name)\n            {\n");
            foreach (var n in instance.Keys.Union(statics.Keys))
            {
                instance.TryGetValue(n, out var i);
                statics.TryGetValue(n, out var s);
                sb.Append("                case ").Append(Literal(n)).Append(": return new(")
                  .Append(Lambda(i.None)).Append(", ").Append(Lambda(i.Text)).Append(", ")
                  .Append(Lambda(s.None)).Append(", ").Append(Lambda(s.Text)).Append(");\n");
            }
            sb.Append("                default: return default;\n            }\n        }\n");
        }
        if (parameterless.Count > 0)
        {
            sb.Append("        private static global::System.Action<").Append(Scenes).Append(".Component> {ID}_Parameterless(string name)\n        {\n            switch (name)\n            {\n");
            foreach (var p in parameterless)
                sb.Append("                case ").Append(Literal(p.Key)).Append(": return static c => ").Append(p.Value).Append(";\n");
            sb.Append("                default: return null;\n            }\n        }\n");
        }
        sb.Append(calls.Accessors);
        return sb.ToString();
    }

    // Calls on the component "c" with the argument "a": direct where the assembly may make them, else through
    // accessors that the runtime binds without reflection (naming the declaring type by its run-time name where
    // the code cannot name it).
    private sealed class Calls(IAssemblySymbol self)
    {
        private int _count;

        public StringBuilder Accessors { get; } = new();

        public string? Of(IMethodSymbol m, bool text)
        {
            string args = text ? "a" : "";
            if (m.IsStatic)
            {
                return Accessible(m, self) ? $"{Name(m.ContainingType)}.{Identifier(m.Name)}({args})"
                    : Accessor(m, "StaticMethod", "null", text);
            }
            var root = Original(m); // cast to the first declaration: the call dispatches to the override
            if (Accessible(root, self)) return $"(({Name(root.ContainingType)})c).{Identifier(m.Name)}({args})";
            return Accessor(m, "Method", Accessible(m.ContainingType, self) ? $"({Name(m.ContainingType)})c" : "c", text);
        }

        private string? Accessor(IMethodSymbol m, string kind, string target, bool text)
        {
            if (IsGeneric(m.ContainingType) || m.ReturnsByRef || m.ReturnsByRefReadonly) return null;
            if (!m.ReturnsVoid && !Nameable(m.ReturnType, self)) return null;
            string ret = m.ReturnsVoid ? "void" : m.ReturnType.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);
            string owner = Accessible(m.ContainingType, self) ? Name(m.ContainingType)
                : $"[global::System.Runtime.CompilerServices.UnsafeAccessorType({Literal(RuntimeName(m.ContainingType))})] object";
            string accessor = "{ID}_Call" + _count++;
            Accessors.Append("        [global::System.Runtime.CompilerServices.UnsafeAccessor(global::System.Runtime.CompilerServices.UnsafeAccessorKind.")
                     .Append(kind).Append(", Name = ").Append(Literal(m.Name)).Append(")]\n")
                     .Append("        private static extern ").Append(ret).Append(' ').Append(accessor)
                     .Append('(').Append(owner).Append(" self").Append(text ? ", string a" : "").Append(");\n");
            return $"{accessor}({target}{(text ? ", a" : "")})";
        }
    }

    // "Namespace.Outer+Inner, Assembly", as the runtime names a type.
    private static string RuntimeName(INamedTypeSymbol t)
    {
        var names = new Stack<string>();
        for (var x = t; x is not null; x = x.ContainingType) names.Push(x.MetadataName);
        string ns = t.ContainingNamespace is { IsGlobalNamespace: false } n ? n.ToDisplayString() + "." : "";
        return ns + string.Join("+", names) + ", " + t.ContainingAssembly.Name;
    }

    private static IMethodSymbol Original(IMethodSymbol m)
    {
        while (m.OverriddenMethod is { } o) m = o;
        return m;
    }

    private static bool Accessible(ISymbol s, IAssemblySymbol self) =>
        s.DeclaredAccessibility switch
        {
            Accessibility.Public => true,
            Accessibility.Internal or Accessibility.ProtectedOrInternal => SymbolEqualityComparer.Default.Equals(s.ContainingAssembly, self) || s.ContainingAssembly.GivesAccessTo(self),
            _ => false,
        } && (s.ContainingType is null || Accessible(s.ContainingType, self));

    private static bool Nameable(ITypeSymbol t, IAssemblySymbol self) => t switch
    {
        IArrayTypeSymbol a => Nameable(a.ElementType, self),
        INamedTypeSymbol n => (n.SpecialType != SpecialType.None || Accessible(n, self)) && n.TypeArguments.All(a => Nameable(a, self)),
        _ => false, // pointers, type parameters
    };

    private static bool Callable(IMethodSymbol m)
    {
        if (m.ReturnType is IPointerTypeSymbol or IFunctionPointerTypeSymbol) return false;
        foreach (var a in m.GetAttributes())
        {
            var n = a.AttributeClass?.Name;
            if (n == "UnmanagedCallersOnlyAttribute") return false;
            if (n == "ObsoleteAttribute" && a.ConstructorArguments.Length == 2 && a.ConstructorArguments[1].Value is true) return false;
        }
        return true;
    }

    private static string Name(INamedTypeSymbol t) => t.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);

    private static string Identifier(string name) =>
        SyntaxFacts.GetKeywordKind(name) != SyntaxKind.None ? "@" + name : name;

    private static string Literal(string s) => SymbolDisplay.FormatLiteral(s, quote: true);

    private static string Bool(bool b) => b ? "true" : "false";

    private static string Lambda(string? call) => call is null ? "null" : "static (c, a) => " + call;

    private static void Emit(SourceProductionContext spc, ImmutableArray<TypeEntry> entries, string assembly)
    {
        var seen = new HashSet<string>();
        var tables = new List<TypeEntry>();
        foreach (var e in entries.OrderBy(e => e.Key, System.StringComparer.Ordinal))
        {
            if (!seen.Add(e.Key)) continue; // a partial class is declared more than once
            if (e.Problem is { } p)
            {
                var d = p.Id == FileLocal.Id ? FileLocal : OpenGeneric;
                spc.ReportDiagnostic(Diagnostic.Create(d, Location.Create(p.Path, p.Span, p.Lines), p.TypeName));
                continue;
            }
            tables.Add(e);
        }
        if (tables.Count == 0) return;

        string cls = "ComponentMethods_" + new string(assembly.Select(ch => char.IsLetterOrDigit(ch) ? ch : '_').ToArray());
        var sb = new StringBuilder();
        sb.Append("// <auto-generated/>\n#nullable disable\n#pragma warning disable\n");
        sb.Append("namespace AvatarStage.Generated\n{\n");
        sb.Append("    internal static class ").Append(cls).Append("\n    {\n");
        for (int i = 0; i < tables.Count; i++) sb.Append(tables[i].Code!.Replace("{ID}", "T" + i));
        sb.Append("        [global::System.Runtime.CompilerServices.ModuleInitializer]\n        internal static void Register()\n        {\n");
        for (int i = 0; i < tables.Count; i++)
            sb.Append("            ").Append(Scenes).Append(".ComponentMethods.Register(").Append(tables[i].TypeOf).Append(", T").Append(i).Append(");\n");
        sb.Append("        }\n    }\n}\n");
        spc.AddSource("ComponentMethods.g.cs", SourceText.From(sb.ToString(), Encoding.UTF8));
    }
}
