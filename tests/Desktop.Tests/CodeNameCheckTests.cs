/*
 * Tests the check that finds names written as text in code, such as methods to invoke, animator
 * parameters and tags, which no type check covers. NamesAsText is the sample: its bodies are read
 * by the check and not run by these tests, and the first test compares the reports with the lines
 * of this very source file. The other tests run the check on the game's own code and through the
 * validator's printed output.
 */
using System.Collections;
using System.Runtime.CompilerServices;
using Lockhouse.Engine;
using Lockhouse.Testing;

namespace Lockhouse.Desktop.Tests;

/// <summary>Names given as text, each kind once right and once misspelt (the misspelt ones end in "x").</summary>
public sealed class NamesAsText : Behaviour
{
    /// <summary>
    /// These stay null: the code below only has to compile, since the check looks at the calls and
    /// not at live objects.
    /// </summary>
    public Animator? animator;
    public SceneObject? other;
    public NamesAsText? peer;

    /// <summary>
    /// Takes nothing and returns nothing, so it is a valid target for Invoke but not for
    /// StartRoutine.
    /// </summary>
    private void Ready() { }

    private IEnumerator Walk()
    {
        yield return null;
    }

    /// <summary>
    /// Covers calls on this object and on a peer of a known type. A name can also exist and still
    /// be wrong, as when a plain method is started as a routine. In the conditional at the end both
    /// branches count, so the misspelt one is found even though the other is right.
    /// </summary>
    public void Call()
    {
        Invoke(nameof(Ready), 1f);
        Invoke("Ready", 1f);
        Invoke("Readyx", 1f);
        peer!.CancelInvoke("Walkx");
        StartRoutine("Walk");
        StartRoutine("Ready");
        StopRoutine("Walkx");
        Invoke(Time.FrameCount > 1 ? "Ready" : "Readyy", 1f);
    }

    /// <summary>
    /// Open is a bool and Speed a float in the door animator below, so a known parameter used with
    /// the wrong kind of call is reported as well as an unknown one.
    /// </summary>
    public void Animate()
    {
        animator!.SetBool("Open", true);
        animator.SetFloat("Speed", 2f);
        animator.SetBool("Openx", false);
        animator.SetFloat("Open", 1f);
        bool open = animator.GetBool("Speed");
        if (open) animator.SetTrigger("Jumpx");
    }

    /// <summary>
    /// Tags turn up here in a comparison call, against a local that holds a tag, in an assignment,
    /// in a search, as an argument to a helper and inside a lambda.
    /// </summary>
    public void Compare()
    {
        var tag = other!.Tag;
        if (other.CompareTag("Door") || tag == "Player") return;
        if (other.CompareTag("Doorx")) return;
        if (tag != "Playerx") other.Tag = "Enemyx";
        if (Scene.FindWithTag("waypointx") is null && Offered(tag, "Glassx")) return;
        Steps(() => other.CompareTag("GreenKeyx"));
    }

    /// <summary>
    /// The literal meets a tag only in here, through the parameter, yet the report is expected at
    /// the call that passes it.
    /// </summary>
    private static bool Offered(string tag, string itemTag) => tag == itemTag;

    private static void Steps(Func<bool> check) => check();
}

public class CodeNameCheckTests
{
    private static readonly Dictionary<string, string> Content = new()
    {
        ["animators/door.yaml"] = "parameters:\n  Open: bool\n  Speed: float\n  Jump: trigger\ndefault: Closed\nstates:\n  Closed:\n",
        ["scenes/A.yaml"] = "objects: []\n",
    };

    [Fact]
    public void A_misspelt_method_routine_animator_parameter_or_tag_is_reported_at_its_file_and_line()
    {
        using var w = TestWorld.Create(Content, "A", []);
        var problems = CodeNameCheck.Check(typeof(NamesAsText).Assembly, [typeof(NamesAsText)], w.Host.Content);

        (string Literal, string Message)[] expected =
        [
            ("\"Readyx\"", "NamesAsText has no method without arguments returning nothing named 'Readyx'"),
            ("CancelInvoke(\"Walkx\")", "NamesAsText has no method without arguments returning nothing named 'Walkx'"),
            ("\"Readyy\"", "NamesAsText has no method without arguments returning nothing named 'Readyy'"),
            ("StartRoutine(\"Ready\")", "NamesAsText has no routine (a method without arguments returning IEnumerator) named 'Ready'"),
            ("StopRoutine(\"Walkx\")", "NamesAsText has no routine (a method without arguments returning IEnumerator) named 'Walkx'"),
            ("\"Openx\"", "no animator of content/animators has a parameter 'Openx'"),
            ("SetFloat(\"Open\"", "animator parameter 'Open' is not a float in any animator of content/animators"),
            ("GetBool(\"Speed\")", "animator parameter 'Speed' is not a bool in any animator of content/animators"),
            ("\"Jumpx\"", "no animator of content/animators has a parameter 'Jumpx'"),
            ("\"Doorx\"", "'Doorx' is not a tag of content/project.yaml"),
            ("\"Playerx\"", "'Playerx' is not a tag of content/project.yaml"),
            ("\"Enemyx\"", "'Enemyx' is not a tag of content/project.yaml"),
            ("\"waypointx\"", "'waypointx' is not a tag of content/project.yaml"),
            ("\"Glassx\"", "'Glassx' is not a tag of content/project.yaml"),
            ("\"GreenKeyx\"", "'GreenKeyx' is not a tag of content/project.yaml"),
        ];
        // The expected line numbers are looked up in the source, so edits above do not break the
        // test. Each literal must pick out its line: where a name occurs more than once, the call
        // is part of the literal.
        var source = File.ReadAllLines(ThisFile());
        var want = new List<string>();
        foreach (var (literal, message) in expected)
        {
            // Takes the first line that contains the literal, so the same text in an earlier
            // comment would be found instead. A literal that is not found gives -1 + 1 = 0, which
            // the next assertion catches.
            int line = Array.FindIndex(source, l => l.Contains(literal, StringComparison.Ordinal)) + 1;
            Assert.True(line > 0, literal);
            want.Add($"{Path.GetFileName(ThisFile())}:{line}: {message}");
        }
        var got = problems.Select(p => $"{Path.GetFileName(p.File)}:{p.Line}: {p.Message}").ToList();
        // Both lists are sorted because the order of reports does not matter. They must be equal
        // in full, so a report on one of the correct names fails too.
        Assert.Equal(want.Order(StringComparer.Ordinal), got.Order(StringComparer.Ordinal));
        Assert.All(problems, p => Assert.Equal(ThisFile(), Path.GetFullPath(p.File)));
    }

    [Fact]
    public void The_game_names_only_methods_parameters_and_tags_there_are()
    {
        var problems = Validator.Check(TestWorld.RepoContent(), [], GameAssemblies.Registry(), typeof(Game.GameInfo).Assembly);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void Validate_prints_a_misspelt_name_of_the_code_with_its_line_and_exits_1()
    {
        using var w = TestWorld.Create(Content, "A", []);
        var o = new StringWriter();
        // Here the whole test assembly is checked and not one chosen type, so the test looks for a
        // single line among whatever is printed.
        int code = Validator.Run(w.Host.Content.Root, [], o, typeof(NamesAsText).Assembly);
        Assert.Equal(1, code);
        Assert.Matches(@"CodeNameCheckTests\.cs:\d+:\d+: NamesAsText has no method without arguments returning nothing named 'Readyx'", o.ToString());
    }

    /// <summary>
    /// The compiler fills in the caller's path at build time, so the source must still be at that
    /// path when the tests run.
    /// </summary>
    private static string ThisFile([CallerFilePath] string path = "") => path;
}
