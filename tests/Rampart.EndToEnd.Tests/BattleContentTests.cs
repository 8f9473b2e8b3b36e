/*
 * Cross-checks the data tables against the art, rigs and sounds in the built bundles, without
 * running the game. Open reads a bundle from the server folder of the shared DemoContent, and
 * Table turns one of its CSV texts into a dictionary per row, keyed by column name. The tests then
 * look up the names found there in the other bundles, so a renamed or missing asset fails here
 * with the row that needs it.
 */
using System.Globalization;
using Rampart.Engine.Audio;
using Rampart.Engine.Bundles;
using Rampart.Engine.Skeletal;
using Xunit;

namespace Rampart.EndToEnd.Tests;

/// <summary>
/// The battle's bundles as the bundle tool builds them for the content server hold together: every kind, rig,
/// sprite and lane the data tables name is there, the texts have a cell for every language, and the sounds the
/// game plays load.
/// </summary>
[Collection(StartupCollection.Name)]
public sealed class BattleContentTests(DemoContent content)
{
    private Bundle Open(string name) => Bundle.Open(Path.Combine(content.serverDir, "Bundles", name), name);

    private static List<Dictionary<string, string>> Table(Bundle data, string name)
    {
        // Splitting is plain, with no quoting: a comma inside a text counts as a new cell and
        // fails the check below. Empty lines are skipped.
        var lines = data.LoadAsset<TextAsset>(name)!.text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var header = lines[0].Split(',');
        return lines.Skip(1).Select(line =>
        {
            var cells = line.Split(',');
            // Needed before Zip, which would silently drop the surplus of the longer side.
            Assert.True(cells.Length == header.Length, $"{name}: '{line}' has {cells.Length} cells for {header.Length} columns");
            return header.Zip(cells).ToDictionary(p => p.First, p => p.Second);
        }).ToList();
    }

    /// <summary>
    /// The tables use a decimal point whatever the machine's culture.
    /// </summary>
    private static double Number(string cell) => double.Parse(cell, CultureInfo.InvariantCulture);

    [Fact]
    public void The_tables_name_only_kinds_rigs_sprites_and_lanes_that_exist()
    {
        var data = Open("data_csv");
        // ToDictionary throws on a repeated key, so this and the next line also prove that keys
        // and kinds are unique.
        var battle = Table(data, "battle.csv").ToDictionary(r => r["key"], r => Number(r["value"]));
        var units = Table(data, "units.csv").ToDictionary(r => r["kind"]);
        var rigs = Open("game_rigs");
        var unitsAtlas = Open("game_art").LoadAsset<SpriteAtlasData>("units")!;
        var battlefield = Open("game_art").LoadAsset<SpriteAtlasData>("battlefield")!;

        // Exactly one unit has the wall role, and its kind must be "wall" because the next line
        // looks it up by that name.
        Assert.Equal(["wall"], units.Values.Where(u => u["role"] == "wall").Select(u => u["kind"]));
        Assert.NotNull(battlefield.Find(units["wall"]["sprite"]));
        foreach (var defender in units.Values.Where(u => u["role"] == "defender"))
            foreach (var pose in new[] { "_idle", "_attack" })
                Assert.True(unitsAtlas.Find(defender["sprite"] + pose) is not null, $"{defender["kind"]}: no sprite {defender["sprite"]}{pose}");
        foreach (var enemy in units.Values.Where(u => u["role"] == "enemy"))
        {
            // A missing rig gives null here and is reported with the enemy's name below.
            var armature = rigs.LoadAsset<SkeletonData>(enemy["rig"])?.defaultArmature;
            Assert.True(armature is not null, $"{enemy["kind"]}: no rig '{enemy["rig"]}'");
            Assert.All(new[] { "walk", "attack", "die" }, a => Assert.NotNull(armature.FindAnimation(a)));
            // an attack played once per interval is never cut short
            Assert.True(armature.FindAnimation("attack")!.duration <= Number(enemy["interval"]) + 1e-6, $"{enemy["kind"]}: its attack outlasts its interval");
        }

        var waves = Table(data, "waves.csv");
        Assert.All(waves, w =>
        {
            // A defender or the wall in a wave fails just like an unknown kind.
            Assert.True(units.TryGetValue(w["kind"], out var u) && u["role"] == "enemy", $"wave {w["wave"]}: '{w["kind"]}' is no enemy kind");
            // Lanes count from 1, and the last one is included.
            Assert.InRange(Number(w["lane"]), 1, battle["lanes"]);
            Assert.InRange(Number(w["start"]), 0, battle["night_seconds"]);
        });
    }

    [Fact]
    public void Every_text_has_a_cell_in_every_language_of_the_startup_texts()
    {
        var texts = Table(Open("data_csv"), "texts.csv");
        // The header's first column is dropped; the rest are the language names that texts.csv
        // must use as columns.
        var startupHeader = File.ReadAllText(Path.Combine(content.builtinDir, "Text", "baselocalize.txt")).Split("\r\n")[0].Split(',')[1..];
        var ids = texts.Select(t => t["id"]).ToList();
        Assert.Equal(ids.Count, ids.Distinct().Count());
        // A language column missing altogether yields null, so it is reported like an empty cell.
        Assert.All(texts, t => Assert.All(startupHeader, language =>
            Assert.False(string.IsNullOrWhiteSpace(t.GetValueOrDefault(language)), $"'{t["id"]}' has no text in language {language}")));
    }

    [Fact]
    public void The_sounds_and_music_load_with_the_names_the_game_plays()
    {
        // Clips from both bundles share one dictionary, so the same bare name in each would throw.
        var clips = Open("game_audio").LoadAllAssets(typeof(AudioClip)).Concat(Open("game_music").LoadAllAssets(typeof(AudioClip)))
            .Cast<AudioClip>().ToDictionary(c => Path.GetFileNameWithoutExtension(c.name), c => c.length);
        // The whole set is compared in ordinal order, so an extra clip fails as well as a missing
        // one; a new sound must be added here in its sorted place.
        Assert.Equal(
            ["arrow_shot", "button_click", "defeat", "enemy_die", "ghost_die", "hit", "music_dawn", "music_night", "place_defender", "spear_thrust", "victory", "wall_hit"],
            clips.Keys.Order(StringComparer.Ordinal));
        Assert.All(clips, c => Assert.InRange(c.Value, 0.05f, 13f));
        Assert.Equal(17, Open("game_art").LoadAsset<SpriteAtlasData>("emoticons")!.sprites.Count);
    }
}
