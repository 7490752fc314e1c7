using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace AvatarStage.Generators.Tests;

public sealed class ComponentMethodsGeneratorTests
{
    private static readonly MetadataReference[] References =
        [.. ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator).Distinct().Select(p => MetadataReference.CreateFromFile(p))];

    // The generator's diagnostics, the errors of the source with what it generated, and the generated text.
    private static (ImmutableArray<Diagnostic> Generator, Diagnostic[] Compiled, string Generated) Run(string source)
    {
        var compilation = CSharpCompilation.Create("Probe", [CSharpSyntaxTree.ParseText("using AvatarStage.Engine.Scenes;\n" + source)],
            References, new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary));
        var driver = CSharpGeneratorDriver.Create(new ComponentMethodsGenerator().AsSourceGenerator())
            .RunGeneratorsAndUpdateCompilation(compilation, out var output, out var diagnostics);
        string generated = string.Concat(driver.GetRunResult().GeneratedTrees.Select(t => t.ToString()));
        return (diagnostics, [.. output.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error)], generated);
    }

    [Theory]
    [InlineData("public class Outer { private sealed class Hidden : Component { } }", "AS0001", "Outer.Hidden")]
    [InlineData("public class Outer { protected class Hidden : Component { } }", "AS0001", "Outer.Hidden")]
    [InlineData("file sealed class Local : Component { }", "AS0001", "Local")]
    [InlineData("public class Open<T> : Component { }", "AS0002", "Open<T>")]
    public void A_component_type_the_table_cannot_hold_is_a_build_error_that_names_it(string declaration, string id, string name)
    {
        var (generator, _, generated) = Run(declaration);
        var d = Assert.Single(generator);
        Assert.Equal((id, DiagnosticSeverity.Error), (d.Id, d.Severity));
        Assert.Contains(name, d.GetMessage());
        Assert.DoesNotContain("Register(typeof", generated);
    }

    [Fact]
    public void What_it_writes_compiles_for_every_kind_of_method_it_reaches()
    {
        var (generator, compiled, generated) = Run("""
            public abstract class Base : Component
            {
                protected override void Update() { }
                private void Hidden() { }
                public virtual int Counted() => 1;
            }
            public class Outer
            {
                internal sealed class Reachable : Base
                {
                    public override int Counted() => 2;
                    public void @event(string a) { }
                    public static void Tab(string tab) { }
                    [System.Obsolete("gone", true)] public void Gone() { }
                    private (int, string) Pair() => (1, "");
                    protected void Mine() { }
                }
            }
            public sealed class Generic : Base
            {
                public void Take<T>() { }
            }
            """);
        Assert.Empty(generator);
        Assert.Empty(compiled);
        Assert.Contains("typeof(global::Outer.Reachable)", generated);
        Assert.DoesNotContain("typeof(global::Base)", generated); // abstract: never a component's own type
        foreach (string name in new[] { "\"Update\"", "\"Hidden\"", "\"Counted\"", "\"event\"", "\"Tab\"", "\"Pair\"", "\"Mine\"" })
            Assert.Contains(name, generated);
        Assert.DoesNotContain("\"Gone\"", generated);
        Assert.DoesNotContain("\"Take\"", generated);
    }
}
