/*
 * Feeds generated input to the config, settings and table readers, mixing random data with
 * mutations of a valid sample. Each test runs inside Bounded.Run, which is given the shared Limit,
 * and builds one harness for all its samples. Because the samples share that harness, they run on
 * one thread, and each clears what the one before left behind.
 */
using System.Text;
using CsCheck;

namespace Marshwick.Framework.Tests;

/// <summary>
/// The framework's readers of outside data (config text, the settings file, binary and text
/// tables) given random input and near-misses of good input: each reads it or refuses it with a
/// reason, and none throws or hangs.
/// </summary>
public sealed class ParserPropertyTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    [Fact]
    public void Config_text_is_read_or_refused_with_a_reason()
    {
        var inputs = Gen.OneOf(Fuzz.Text, Fuzz.Mutations("# defaults\nScene.Menu\t1\nScene.Main = 2\n\nName\tvalue with spaces\r\n"));
        Bounded.Run(Limit, () =>
        {
            using var h = new FrameworkHarness();
            var config = h.Get<ConfigComponent>();
            inputs.Sample(text =>
            {
                // Starts each sample from an empty config, so that names from an earlier one can
                // not count as duplicates.
                config.RemoveAllConfigs();
                if (!config.ParseData(text, out var error)) Assert.False(string.IsNullOrEmpty(error));
                // The lookups run after refused text too; their values do not matter, only that
                // they do not throw.
                config.GetInt("Scene.Menu", 0);
                config.GetFloat("Scene.Main", 0f);
                config.GetBool("Name", false);
            }, iter: Fuzz.Iterations, threads: 1);
        });
    }

    [Fact]
    public void A_settings_file_of_any_bytes_loads_keeps_what_it_can_and_saves_again()
    {
        const string good = "{ \"format\": 1, \"settings\": { \"App.LvUlk200001\": \"true\", \"aioengPlayer\": \"8002\", \"Setting.MusicVolume\": \"0.5\", \"Setting.Language\": \"Korean\" } }";
        var inputs = Gen.OneOf(Fuzz.Bytes, Fuzz.Mutations(Encoding.UTF8.GetBytes(good)), Fuzz.Text.Select(Encoding.UTF8.GetBytes));
        Bounded.Run(Limit, () =>
        {
            using var data = new TempDir();
            using var h = new FrameworkHarness(dataDir: data.Path);
            var settings = h.Get<SettingComponent>();
            var file = Path.Combine(data.Path, SettingComponent.DefaultFileName);
            inputs.Sample(bytes =>
            {
                // The previous sample saved into this directory, so its files go first and Load
                // sees only the new bytes.
                foreach (var f in Directory.GetFiles(data.Path)) File.Delete(f);
                File.WriteAllBytes(file, bytes);
                // Peeks at the raw bytes before Load; the result is ignored, since any bytes may
                // be there.
                SettingComponent.TryPeek(data.Path, "Setting.Language", out _);
                settings.Load();
                settings.GetBool("App.LvUlk200001");
                settings.GetInt("aioengPlayer");
                // The file may hold text for a number that is not finite, and such a value must
                // not reach the caller.
                Assert.True(float.IsFinite(settings.GetFloat("Setting.MusicVolume", 1f)));
                settings.GetString("Setting.Language");
                settings.SetInt("Probe", 1);
                Assert.True(settings.Save());
                // What was saved reads back whole.
                Assert.True(settings.Load());
                Assert.Equal(1, settings.GetInt("Probe"));
                h.Ctx.Capture.Clear();
            }, iter: Fuzz.Iterations, threads: 1);
        });
    }

    [Fact]
    public void Binary_and_text_tables_load_or_fail_with_a_reason()
    {
        // Two strings of four bytes each, "Menu" and "Main", then two rows of three bytes: id 1
        // with string 0 and music 1, and id 2 with string 1 and music 2. Each number is below 128,
        // so it fits in one byte.
        byte[] good = [2, 4, .. "Menu"u8, 4, .. "Main"u8, 2, 3, 1, 0, 1, 3, 2, 1, 2];
        var bytes = Gen.OneOf(Fuzz.Bytes, Fuzz.Mutations(good));
        var texts = Gen.OneOf(Fuzz.Text, Fuzz.Mutations("#\tId\t\tAssetName\tMusic\n\t1\tmenu\tMenu\t1\r\n\t2\tmain\tMain\t2\n"));
        Bounded.Run(Limit, () =>
        {
            using var h = new FrameworkHarness();
            var tables = h.Get<DataTableComponent>();
            Gen.Select(bytes, texts).Sample((b, t) =>
            {
                var table = new DataTable<DRSample>("fuzz");
                if (!table.AddBytes(b, out var error)) Assert.False(string.IsNullOrEmpty(error));
                // Removes the table a previous sample may have created, so that the unnamed one
                // can be created again.
                tables.DestroyDataTable<DRSample>();
                // CreateDataTable gives its reason only in the log, so a null result must come
                // with at least one entry. Clearing the capture after each sample keeps old
                // entries from satisfying this.
                if (tables.CreateDataTable<DRSample>(null, t) == null) Assert.True(h.Ctx.Capture.Count > 0);
                h.Ctx.Capture.Clear();
            }, iter: Fuzz.Iterations, threads: 1);
        });
    }
}
