/*
 * Runs the Lua binding generator on small source texts and checks its diagnostics and the code it
 * produces. A test joins the Fixtures types with a binding list, mostly built by List, and hands
 * both to GeneratorRun.Of. Faulty lists go through AssertSingle, which wants exactly one
 * diagnostic with a given id, severity, wording and place in the source. Lists without faults must
 * give no diagnostics and code that compiles without problems.
 */
using System.Globalization;
using Microsoft.CodeAnalysis;

namespace Lua.Generator.Tests;

/// <summary>
/// The tables depend on the exact shape of the Fixtures types, so change both together. Blob, for
/// example, has a byte[] constructor but no Span, and Sheet has a Span but takes a string, so each
/// breaks one half of what a byte-buffer value needs.
/// </summary>
public class BindingGeneratorTests
{
    /// <summary>The types the binding lists below name, one member per way a member can fail to bind.</summary>
    private const string Fixtures = """
        using System;
        using System.Numerics;

        namespace Fixtures;

        public class Meter
        {
            public double Level { get; set; }
            public static float Scale { get; set; }
            public Vector3 Position { get; set; }
            public Vector3 Target { set { } }
            public string Label { get; set; } = "";
            public Span<int> Window => default;
            public event Action<int>? Changed;
            public Meter() { }
            public Meter(double level) => Level = level;
            public double Add(double a, double b) => a + b;
            public static int Clamp(int value, int low, int high) => Math.Clamp(value, low, high);
            public static Vector3 Point(float x, float y) => new(x, y, 0);
            public void Nudge(int step) { }
            public void Nudge(double step) { }
            public void Rename(string name) => Label = name;
            public string Describe() => Label;
            public void Move(Vector3 by) => Position += by;
            public static void Take<T>(T item) where T : Meter { }
            public void Fill(Span<int> into) { }
            public void Raise() => Changed?.Invoke(1);
            public Mode Mode { get; set; }
            public Packet Last { get; set; } = new([]);
            public void Watch(Reading reading) { }
            public double this[int index] => index;
        }

        public struct Spot
        {
            public double X;
            public double Length() => X;
        }

        public enum Mode { Idle, Busy = 3 }

        public delegate double Reading(double value);

        public delegate void SpanHandler(Span<int> data);

        public class Box<T>
        {
            public T? Value;
        }

        public static class MeterExtensions
        {
            public static double Twice(this Meter meter) => meter.Level * 2;
        }

        public sealed class Packet(byte[] bytes)
        {
            public ReadOnlySpan<byte> Span => bytes;
        }

        public sealed class Blob(byte[] bytes)
        {
            public byte[] Bytes => bytes;
        }

        public sealed class Sheet(string text)
        {
            public ReadOnlySpan<byte> Span => default;
            public string Text => text;
        }
        """;

    /// <summary>
    /// Columns: a label for failure messages, the attributes of the list, the expected id and
    /// severity, words the message must contain, and the source text the diagnostic must point at,
    /// or null when it has no place in source. Each row must cause one fault only. "Level" beside
    /// "Missing" is valid, so just "Missing" is reported; for a type listed twice the second
    /// attribute is marked, not the first; and Add exists, but Except removes it, so Direct can no
    /// longer name it.
    /// </summary>
    public static TheoryData<string, string, string, DiagnosticSeverity, string[], string?> Faults => new()
    {
        {
            "member not found", """[LuaBind(typeof(Meter), Only = ["Level", "Missing"])]""",
            "LUAB001", DiagnosticSeverity.Warning, ["Fixtures.Meter", "'Missing'", "Only or Except"],
            """LuaBind(typeof(Meter), Only = ["Level", "Missing"])"""
        },
        {
            "byte-buffer value without Span", "[LuaStringValue(typeof(Blob))]",
            "LUAB002", DiagnosticSeverity.Error, ["Fixtures.Blob", "Span", "byte[]"], null
        },
        {
            "byte-buffer value without a byte[] constructor", "[LuaStringValue(typeof(Sheet))]",
            "LUAB002", DiagnosticSeverity.Error, ["Fixtures.Sheet", "Span", "byte[]"], null
        },
        {
            "type listed twice", """[LuaBind(typeof(Meter))] [LuaBind(typeof(Meter), Name = "Again")]""",
            "LUAB003", DiagnosticSeverity.Error, ["Fixtures.Meter", "more than once"], """LuaBind(typeof(Meter), Name = "Again")"""
        },
        {
            "open generic type", "[LuaBind(typeof(Box<>))]",
            "LUAB004", DiagnosticSeverity.Error, ["Fixtures.Box<>", "open generic"], "LuaBind(typeof(Box<>))"
        },
        {
            "delegate with a span parameter", "[LuaBind(typeof(SpanHandler))]",
            "LUAB004", DiagnosticSeverity.Error, ["Fixtures.SpanHandler", "signature"], "LuaBind(typeof(SpanHandler))"
        },
        {
            "listed property of a span type", """[LuaBind(typeof(Meter), Only = ["Level", "Window"])]""",
            "LUAB005", DiagnosticSeverity.Warning, ["Fixtures.Meter.Window", "Only", "System.Span<int> has no script form"],
            """LuaBind(typeof(Meter), Only = ["Level", "Window"])"""
        },
        {
            "listed method with no bindable overload", """[LuaBind(typeof(Meter), Only = ["Fill"])]""",
            "LUAB005", DiagnosticSeverity.Warning, ["Fixtures.Meter.Fill", "no overload has a script form"],
            """LuaBind(typeof(Meter), Only = ["Fill"])"""
        },
        {
            "member left out by Except", """[LuaBind(typeof(Meter), Except = ["Add"], Direct = ["Add"])]""",
            "LUAB007", DiagnosticSeverity.Error, ["Fixtures.Meter.Add", "not a bound method, property or field"],
            """LuaBind(typeof(Meter), Except = ["Add"], Direct = ["Add"])"""
        },
    };

    /// <summary>Members listed in Direct that have no direct form: the type, the member and the reason given.</summary>
    public static TheoryData<string, string, string> WithoutDirectForm => new()
    {
        { "Meter", "Nudge", "it has overloads" },
        { "Meter", "Rename", "parameter 'name' is not a plain number or boolean" },
        { "Meter", "Move", "parameter 'by' is not a plain number or boolean" },
        { "Meter", "Describe", "it returns something other than a number, a boolean or an engine value" },
        { "Meter", "Take", "it is generic" },
        { "Spot", "Length", "only static methods and methods of classes have a direct form" },
        { "Spot", "X", "it is not a plain number, boolean or engine value" },
        { "Meter", "Target", "it is not a plain number, boolean or engine value" },
        { "Meter", "Label", "it is not a plain number, boolean or engine value" },
        { "Meter", "Changed", "it is not a bound method, property or field" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void AFaultyListReportsOneDiagnosticWithTheMemberAndTheReason(string fault, string attributes, string id,
        DiagnosticSeverity severity, string[] words, string? location)
    {
        // The generator sees the same Fixtures in each row; only the attributes differ.
        var run = GeneratorRun.Of(Fixtures, List(attributes));

        AssertSingle(run, fault, id, severity, words, location);
    }

    [Theory]
    [MemberData(nameof(WithoutDirectForm))]
    public void AMemberWithoutADirectFormIsABuildError(string type, string member, string reason)
    {
        // For Meter and Nudge this gives LuaBind(typeof(Meter), Direct = ["Nudge"]). The brackets
        // are left to List, because the same text serves as the expected location and an
        // attribute's span does not include them.
        var line = $"""LuaBind(typeof({type}), Direct = ["{member}"])""";
        var run = GeneratorRun.Of(Fixtures, List(line));

        // The whole sentence is passed as a single word to look for, so the type, the member and
        // the reason must appear together and in this order.
        AssertSingle(run, member, "LUAB007", DiagnosticSeverity.Error,
            [$"Fixtures.{type}.{member} is listed in Direct but cannot be called directly: {reason}"], line);
    }

    [Fact]
    public void ANestedListIsRefusedAtItsName()
    {
        // Written out in full because List can only produce a top-level class.
        var run = GeneratorRun.Of(Fixtures, """
            using Lua.Binding;
            using Fixtures;

            namespace Lists;

            public static partial class Outer
            {
                [LuaBindings]
                [LuaBind(typeof(Meter))]
                public static partial class Inner;
            }
            """);

        // The diagnostic must mark the class name alone, not the attribute or the whole
        // declaration.
        AssertSingle(run, "nested list", "LUAB006", DiagnosticSeverity.Error, ["Lists.Outer.Inner must be a top-level"], "Inner");
        // A refused list produces no source at all, not even for Meter, which could be bound on
        // its own.
        Assert.Empty(run.Sources);
    }

    [Fact]
    public void MembersWithADirectFormGetTheirDirectEntryPoints()
    {
        // Mixes instance and static members, and plain numbers with the engine value Vector3, so
        // that each kind of direct entry is needed once or more.
        var run = GeneratorRun.Of(Fixtures, List("""[LuaBind(typeof(Meter), Direct = ["Level", "Scale", "Position", "Add", "Clamp", "Point"])]"""));

        Assert.Empty(run.Diagnostics);
        var generated = run.Generated;
        // Level and Scale can be read and written, so both need a getter and a setter, static ones
        // for Scale. Point returns a Vector3 and still qualifies, since its parameters are plain
        // floats.
        string[] entries =
        [
            "private static int DM_Add(nint h, int* o, double a1, double a2, double* result)",
            "DirectKind.Method, \"Add\"u8",
            "DirectKind.StaticMethod, \"Clamp\"u8",
            "DirectKind.StaticMethod, \"Point\"u8",
            "DirectKind.Getter, \"Level\"u8",
            "DirectKind.Setter, \"Level\"u8",
            "DirectKind.StaticGetter, \"Scale\"u8",
            "DirectKind.StaticSetter, \"Scale\"u8",
            "DirectKind.Getter, \"Position\"u8",
        ];
        // These are searched as exact text, so a change in how the generator formats or names its
        // output fails here even if the code still works.
        Assert.All(entries, entry => Assert.Contains(entry, generated, StringComparison.Ordinal));
        // An engine value is read directly but written only through the normal path.
        Assert.DoesNotContain("DirectKind.Setter, \"Position\"u8", generated, StringComparison.Ordinal);
        // The text checks above do not show that the code is valid; this one looks at problems in
        // the generated code itself.
        Assert.Empty(run.GeneratedCodeProblems());
    }

    [Fact]
    public void AListWithoutFaultsGeneratesCodeThatCompilesCleanly()
    {
        // Covers a class, a lazy struct, an extension class, an enum, a delegate and a byte-buffer
        // value in one list. Meter is bound without Only, so members with no script form, such as
        // Window and Fill, are passed over silently; naming them in Only is what brings the
        // LUAB005 warning.
        var run = GeneratorRun.Of(Fixtures, List("""
            [LuaStringValue(typeof(Packet))]
            [LuaBind(typeof(Meter), Name = "Game.Meter")]
            [LuaBind(typeof(Spot), Lazy = true)]
            [LuaBind(typeof(MeterExtensions))]
            [LuaBind(typeof(Mode))]
            [LuaBind(typeof(Reading))]
            """, reportTime: true));

        Assert.Empty(run.Diagnostics);
        // The file is named after the list class and the name given in the attribute,
        // "Game.Meter", rather than the C# type name.
        Assert.Contains(run.Sources, s => s.HintName == "Bindings.Game.Meter.g.cs");
        Assert.Empty(run.GeneratedCodeProblems());
    }

    /// <summary>
    /// Builds the source of a top-level list class called Bindings, a name that also shows up in
    /// the generated file names. The using of Fixtures lets the attributes name its types without a
    /// prefix.
    /// </summary>
    private static string List(string attributes, bool reportTime = false)
    {
        // Accepts both forms: LuaBind(typeof(Meter)) gets its brackets here, while text that
        // already starts with one, perhaps holding several attributes, is used as it is.
        var line = attributes.StartsWith('[') ? attributes : "[" + attributes + "]";
        return $$"""
            using Lua.Binding;
            using Fixtures;

            namespace Lists;

            [LuaBindings(ReportTime = {{(reportTime ? "true" : "false")}})]
            {{line}}
            public static partial class Bindings;
            """;
    }

    /// <summary>
    /// The fault label plays no part in the checks; it tells which table row failed.
    /// </summary>
    private static void AssertSingle(GeneratorRun run, string fault, string id, DiagnosticSeverity severity, string[] words, string? location)
    {
        // Fails on none as well as on two or more, so a fault that sets off a second diagnostic is
        // caught too.
        var diagnostic = Assert.Single(run.Diagnostics);
        // Assert.True is used for its message: it shows the label and the full diagnostic, where
        // comparing the ids would show just the two ids.
        Assert.True(diagnostic.Id == id, $"{fault}: {diagnostic}");
        Assert.Equal(severity, diagnostic.Severity);
        // A fixed culture keeps the wording the same whatever the language of the machine.
        var message = diagnostic.GetMessage(CultureInfo.InvariantCulture);
        Assert.All(words, word => Assert.Contains(word, message, StringComparison.Ordinal));
        // A null location is an expectation too: the test fails if such a diagnostic does point
        // into the source.
        Assert.Equal(location, TextAt(diagnostic.Location));
    }

    /// <summary>
    /// Cuts the marked span out of its source tree, so tests compare text instead of line and
    /// column numbers. A location without a tree gives null.
    /// </summary>
    private static string? TextAt(Location location) =>
        location.SourceTree is { } tree ? tree.GetText().ToString(location.SourceSpan) : null;
}
