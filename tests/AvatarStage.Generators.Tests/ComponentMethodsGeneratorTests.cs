/*
 * Runs ComponentMethodsGenerator in memory over small C# sources and inspects what it reports and
 * writes. Run compiles a source against the assemblies of the test process, applies the generator,
 * and returns its diagnostics, the compile errors of source and output together, and the generated
 * text. One test expects a single error for component types that cannot be registered. The other
 * expects a clean compile over many kinds of types and methods, then looks for names in the text.
 */
using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace AvatarStage.Generators.Tests;

public sealed class ComponentMethodsGeneratorTests
{
    /// <summary>
    /// The runtime's list of assembly paths for this process. Probe sources find the core library
    /// and the Component type through it, so the engine must be among the test project's
    /// dependencies.
    /// </summary>
    private static readonly MetadataReference[] References =
        [.. ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator).Distinct().Select(p => MetadataReference.CreateFromFile(p))];

    // The generator's diagnostics, the errors of the source with what it generated, and the generated text.
    private static (ImmutableArray<Diagnostic> Generator, Diagnostic[] Compiled, string Generated) Run(string source)
    {
        // The assembly name "Probe" matters: it ends up in the type names the second test looks
        // for, such as "Outer+Hidden, Probe".
        var compilation = CSharpCompilation.Create("Probe", [CSharpSyntaxTree.ParseText("using AvatarStage.Engine.Scenes;\n" + source)],
            References, new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary));
        // A driver is immutable, so the results must be read from the one returned here. The
        // output compilation holds the source plus the generated trees.
        var driver = CSharpGeneratorDriver.Create(new ComponentMethodsGenerator().AsSourceGenerator())
            .RunGeneratorsAndUpdateCompilation(compilation, out var output, out var diagnostics);
        string generated = string.Concat(driver.GetRunResult().GeneratedTrees.Select(t => t.ToString()));
        return (diagnostics, [.. output.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error)], generated);
    }

    /// <summary>
    /// Covers a file-local type, an open generic, and a type nested in an open generic. The message
    /// must name the type as written in source, including its type parameters.
    /// </summary>
    [Theory]
    [InlineData("file sealed class Local : Component { }", "AS0001", "Local")]
    [InlineData("public class Open<T> : Component { }", "AS0002", "Open<T>")]
    [InlineData("public class Open<T> { private sealed class Inner : Component { } }", "AS0002", "Open<T>.Inner")]
    public void A_component_type_the_table_cannot_hold_is_a_build_error_that_names_it(string declaration, string id, string name)
    {
        var (generator, _, generated) = Run(declaration);
        var d = Assert.Single(generator);
        Assert.Equal((id, DiagnosticSeverity.Error), (d.Id, d.Severity));
        Assert.Contains(name, d.GetMessage());
        // Reporting the error isn't enough: no registration may be written for the rejected type.
        Assert.DoesNotContain("Register(typeof", generated);
    }

    [Fact]
    public void What_it_writes_compiles_for_every_kind_of_method_it_reaches()
    {
        // Base supplies inherited methods, including a private one. The nested types differ in
        // accessibility: generated code can name an internal class but not a private or protected
        // one.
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
                private sealed class Hidden : Base
                {
                    public void Plain() { }
                    public static void Shared(string a) { }
                    private int Later() => 1;
                    public override int Counted() => 3;
                }
                protected class Guarded : Component
                {
                    public void Plain() { }
                }
            }
            public sealed class Generic : Base
            {
                public void Take<T>() { }
            }
            """);
        Assert.Empty(generator);
        // Catches generated code that calls something inaccessible or obsolete as an error.
        Assert.Empty(compiled);
        Assert.Contains("typeof(global::Outer.Reachable)", generated);
        Assert.Contains("GetType(\"Outer+Hidden, Probe\"", generated); // named at run time where the code cannot
        Assert.Contains("GetType(\"Outer+Guarded, Probe\"", generated);
        Assert.DoesNotContain("typeof(global::Base)", generated); // abstract: never a component's own type
        foreach (string name in new[] { "\"Update\"", "\"Hidden\"", "\"Counted\"", "\"event\"", "\"Tab\"", "\"Pair\"", "\"Mine\"", "\"Shared\"", "\"Later\"" })
            Assert.Contains(name, generated);
        // Calling Gone directly would not compile, and Take has a type parameter that no argument
        // could settle, so neither may be listed.
        Assert.DoesNotContain("\"Gone\"", generated);
        Assert.DoesNotContain("\"Take\"", generated);
    }
}
