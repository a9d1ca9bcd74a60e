/*
 * Feeds generated input to the scene, template and script readers and checks how each one answers.
 * Each test mixes wholly random input with mutations of valid input, then samples the mix inside a
 * time-bounded run. The samples of a test share state, either one engine context or one file on
 * disk, so they run on a single thread. Where a context is shared, its capture is cleared after
 * each sample.
 */
using System.Text;
using CsCheck;
using Marshwick.Engine.UI;

namespace Marshwick.Engine.Tests;

/// <summary>
/// The engine's readers of outside text (scene and template files, scripted input) given random
/// text and near-misses of real files: each either reads the input or refuses it with a reason;
/// none throws and none hangs.
/// </summary>
public sealed class ParserPropertyTests
{
    /// <summary>
    /// Covers the whole sampling run of one test, not a single input.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    private static Gen<string> Near(string repoFile) => Fuzz.Mutations(File.ReadAllText(Path.Combine(Repo.Root, repoFile)));

    [Fact]
    public void Scene_and_template_files_are_read_or_refused_with_a_reason()
    {
        var inputs = Gen.OneOf(Fuzz.Text, Near(SceneFileSupport.Fixtures + "Yard.scene"), Near("Assets/GameMain/Scenes/Launch.scene"), Near(SceneFileSupport.Fixtures + "Crate.template"));
        Bounded.Run(Limit, () =>
        {
            using var ctx = Repo.NewContext();
            inputs.Sample(text =>
            {
                // The same text goes to both parsers, so template text also reaches the scene
                // parser and the other way round.
                var scene = SceneFileParser.ParseScene("fuzz.scene", text, ctx.Resources, out var error);
                Assert.True(scene != null || !string.IsNullOrEmpty(error));
                // An accepted scene is built too, so text that parses but makes the builder throw
                // also fails the test.
                if (scene != null) SceneLoader.Of(ctx).BuildScene(scene);
                var template = SceneFileParser.ParseTemplate("fuzz.template", text, ctx.Resources, out error);
                Assert.True(template != null || !string.IsNullOrEmpty(error));
                ctx.Capture.Clear();
            }, iter: Fuzz.Iterations, threads: 1);
        });
    }

    [Fact]
    public void Scripts_are_refused_in_one_line_or_run_to_their_end()
    {
        const string sample = "wait 2\nkey space\nkeydown shift\nstick 0.5 -1\nwait\nrelease\nkeyup shift\nclick UIRoot/Btn\nlog a # b\nexpect-log a # b\nexpect-no-log zzz\nquit\n";
        var inputs = Gen.OneOf(Fuzz.Text, Fuzz.Mutations(sample));
        Bounded.Run(Limit, () =>
        {
            using var ctx = Repo.NewContext();
            inputs.Sample(text =>
            {
                var runner = new ScriptRunner(ctx, "fuzz.txt", text);
                UiScriptCommands.Register(runner, "Joystick");
                var problem = runner.Check();
                if (problem != null) Assert.DoesNotContain('\n', problem);
                // Run it anyway: a bad line fails the script, nothing throws.
                for (int i = 0; i < 20 && !runner.Finished && !runner.QuitRequested; i++)
                {
                    // The loop stops after 20 frames because a mutated wait may ask for far more.
                    runner.BeforeFrame();
                    ctx.Tick(1 / 60f);
                }
                ctx.Capture.Clear();
            }, iter: Fuzz.Iterations, threads: 1);
        });
    }

    [Fact]
    public void Script_files_of_any_bytes_are_read_or_refused_in_one_line()
    {
        var inputs = Gen.OneOf(Fuzz.Bytes, Fuzz.Mutations(Encoding.UTF8.GetBytes("wait 1\nquit\n")));
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, "fuzz.txt");
        Bounded.Run(Limit, () => inputs.Sample(bytes =>
        {
            // Each sample overwrites the same file, which is why the sampling must stay on one
            // thread.
            File.WriteAllBytes(path, bytes);
            if (!ScriptRunner.TryReadFile(path, out _, out var error)) Assert.False(string.IsNullOrEmpty(error) || error.Contains('\n'));
        }, iter: Fuzz.Iterations, threads: 1));
    }
}
