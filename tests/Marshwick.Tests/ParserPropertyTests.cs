/*
 * Feeds random and damaged input to the data-table and dictionary loaders and checks that a
 * refusal leaves a reason behind. Rows pairs the row classes with their shipped text, which the
 * table tests mutate directly or first turn into binary with Binary. Each test builds one
 * GameHarness inside a time limit and reuses it for its samples on a single thread. Tables,
 * strings and captured log entries are therefore cleared between samples, or one sample's
 * leftovers could decide the next one's result.
 */
using System.Reflection;
using CsCheck;
using Marshwick.Engine;
using Marshwick.Framework;

namespace Marshwick.Tests;

/// <summary>
/// The game's readers of shipped data given random input and near-misses of the real files: every
/// row class's text and binary rows (through the data-table facility that loads them) and the XML
/// dictionaries. Each load succeeds or fails with a reason; nothing throws and nothing hangs.
/// </summary>
public sealed class ParserPropertyTests
{
    /// <summary>
    /// Bounds a whole test, not one sample, so a reader that hangs ends in a failure instead of a
    /// stuck run.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    /// <summary>Every row class of the game, with the text of the table it is loaded from (empty for a class no table uses).</summary>
    private static readonly (Type row, string text)[] Rows = typeof(GameDataRow).Assembly.GetTypes()
        .Where(t => t.IsSubclassOf(typeof(GameDataRow)) && !t.IsAbstract)
        .OrderBy(t => t.Name, StringComparer.Ordinal)
        .Select(t => (t, TableText(t.Name[2..] == "Task" ? "TaskEn" : t.Name[2..])))
        .ToArray();

    /// <summary>
    /// The caller passes the class name without its first two letters, so DRSound reads Sound.txt;
    /// Task is read from TaskEn.txt. A missing file gives empty text instead of an error, which
    /// marks the class as having no table.
    /// </summary>
    private static string TableText(string name)
    {
        var path = Path.Combine(Repo.Root, "Assets/GameMain/DataTables", name + ".txt");
        return File.Exists(path) ? File.ReadAllText(path) : "";
    }

    /// <summary>
    /// The row type is known only at run time, so the generic FromText is closed over it by
    /// reflection. The null target means that the method is static.
    /// </summary>
    private static byte[] Binary(Type row, string text)
        => (byte[])typeof(DataTableBinary).GetMethod(nameof(DataTableBinary.FromText))!.MakeGenericMethod(row).Invoke(null, [text])!;

    [Fact]
    public void Text_rows_of_every_table_load_or_fail_with_a_reason()
    {
        // Guards the test itself: if the table folder were not found, each text would be empty and
        // the mutations would have nothing real to work on.
        Assert.Contains(Rows, r => r.row == typeof(DRSound) && r.text.Length > 0);
        // Picks a row class first, then either random text or a damaged copy of that class's own
        // table, and keeps the class with the text so that the right parser gets it.
        var inputs = Gen.Int[0, Rows.Length - 1].SelectMany(i => Gen.OneOf(Fuzz.Text, Fuzz.Mutations(Rows[i].text)).Select(text => (Rows[i].row, text)));
        Bounded.Run(Limit, () =>
        {
            using var h = new GameHarness();
            inputs.Sample(input =>
            {
                var (row, text) = input;
                var table = h.DataTable.CreateDataTable(row, "fuzz", text);
                // A null table is acceptable only with an error in the log. The log is cleared
                // after each sample, so an earlier error cannot stand in for a missing one.
                if (table == null) Assert.Contains(h.Ctx.Capture.Entries, e => e.Level == LogLevel.Error);
                // Frees the name for the next sample, which creates its table as "fuzz" again.
                h.DataTable.DestroyDataTable(row, "fuzz");
                h.Ctx.Capture.Clear();
            }, iter: Fuzz.Iterations, threads: 1);
        });
    }

    [Fact]
    public void Binary_tables_of_every_row_class_load_or_fail_with_a_reason()
    {
        // Classes without a table are left out, as they have no valid bytes to start from.
        var good = Rows.Where(r => r.text.Length > 0).Select(r => (r.row, bytes: Binary(r.row, r.text))).ToArray();
        var inputs = Gen.Int[0, good.Length - 1].SelectMany(i => Gen.OneOf(Fuzz.Bytes, Fuzz.Mutations(good[i].bytes)).Select(bytes => (good[i].row, bytes)));
        using var content = new TempDir();
        Bounded.Run(Limit, () =>
        {
            using var h = new GameHarness(contentRoot: content.Path);
            int n = 0;
            // Passed as user data with each load, so the handlers react only to loads started
            // here.
            var owner = new object();
            bool done = false;
            string? failure = null;
            // Loads report back through events, so the two handlers hand the result to the sample
            // through done and failure.
            h.Events.Subscribe(LoadDataTableSuccessEventArgs.EventId, (_, e) => { if (e is LoadDataTableSuccessEventArgs s && s.UserData == owner) done = true; });
            h.Events.Subscribe(LoadDataTableFailureEventArgs.EventId, (_, e) =>
            {
                if (e is LoadDataTableFailureEventArgs f && f.UserData == owner) { done = true; failure = f.ErrorMessage; }
            });
            inputs.Sample(input =>
            {
                var (row, bytes) = input;
                // A new name each time: a loaded asset may be served from the cache.
                var asset = content.Write($"Tables/fuzz{n++}.bytes", bytes);
                // Cleared before the load starts; otherwise the previous sample's result would end
                // the wait at once.
                done = false;
                failure = null;
                h.DataTable.LoadDataTable(row, "fuzz", "fuzz", Path.GetRelativePath(content.Path, asset), 0, owner);
                // Both outcomes set done, so a wait that times out means neither event came.
                Assert.True(h.Ctx.RunUntil(() => done, 30), "the load never reported back");
                // Either the table exists or the failure carries a message; a silent refusal
                // fails.
                Assert.True(h.DataTable.HasDataTable(row, "fuzz") || !string.IsNullOrEmpty(failure));
                h.DataTable.DestroyDataTable(row, "fuzz");
                h.Ctx.Capture.Clear();
            }, iter: Fuzz.Iterations, threads: 1);
        });
    }

    [Fact]
    public void Dictionaries_are_read_or_refused_with_a_warning()
    {
        var real = File.ReadAllText(Path.Combine(Repo.Root, "Assets/GameMain/Localization/English/Dictionaries/Default.xml"));
        // Entities that expand to a billion characters must not take the game with them.
        const string laughs = "<?xml version=\"1.0\"?><!DOCTYPE d [<!ENTITY a \"aaaaaaaaaa\"><!ENTITY b \"&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;\">"
            + "<!ENTITY c \"&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;\"><!ENTITY d \"&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;\"><!ENTITY e \"&d;&d;&d;&d;&d;&d;&d;&d;&d;&d;\">"
            + "<!ENTITY f \"&e;&e;&e;&e;&e;&e;&e;&e;&e;&e;\"><!ENTITY g \"&f;&f;&f;&f;&f;&f;&f;&f;&f;&f;\"><!ENTITY h \"&g;&g;&g;&g;&g;&g;&g;&g;&g;&g;\">]>"
            + "<Dictionaries><Dictionary Language=\"English\"><String Key=\"k\" Value=\"&h;\"/></Dictionary></Dictionaries>";
        // The nested entities are one of three equal sources, so they come up repeatedly. The
        // first holds 10 characters and each later one repeats the one before ten times, so the
        // eighth, h, would expand to 100 million.
        var inputs = Gen.OneOf(Fuzz.Text, Fuzz.Mutations(real), Gen.Const(laughs));
        Bounded.Run(Limit, () =>
        {
            using var h = new GameHarness();
            var localization = h.Get<LocalizationComponent>();
            var parser = new XmlLocalizationHelper();
            inputs.Sample(text =>
            {
                // Strings from the previous sample are dropped, so a key that appears again is not
                // refused as a duplicate.
                localization.RemoveAllRawStrings();
                // Only a refusal needs a warning; input that is read successfully may log
                // anything.
                if (!parser.ParseData(localization, text, null)) Assert.Contains(h.Ctx.Capture.Entries, e => e.Level == LogLevel.Warning);
                h.Ctx.Capture.Clear();
            }, iter: Fuzz.Iterations, threads: 1);
        });
    }
}
