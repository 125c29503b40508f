/*
 * Guards the palette from two sides. One test reads the JSON files of the content folder as plain
 * text and looks for written colour values; the other reads the palette's public static colours by
 * reflection and compares them with each other.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using Letterfall.Engine;

namespace Letterfall.Game.Tests;

/// <summary>Each colour has one home: the palette. Content names palette entries; no entry repeats another.</summary>
public partial class PaletteTests
{
    /// <summary>
    /// Takes six or eight hex digits between quotes, so "#12AB34" and "#12AB34FF" match while
    /// "#FFF" does not.
    /// </summary>
    [GeneratedRegex("\"#[0-9A-Fa-f]{6}([0-9A-Fa-f]{2})?\"")]
    private static partial Regex ColourValue();

    public static TheoryData<string> ContentFiles()
    {
        var data = new TheoryData<string>();
        // Directory order depends on the file system; ordinal sorting keeps the list of cases
        // stable.
        foreach (var f in Directory.EnumerateFiles(ArtFixture.ContentRoot, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            data.Add(Path.GetRelativePath(ArtFixture.ContentRoot, f));
        return data;
    }

    [Theory]
    [MemberData(nameof(ContentFiles))]
    public void Content_names_palette_colours_instead_of_writing_values(string file)
    {
        var text = File.ReadAllText(Path.Combine(ArtFixture.ContentRoot, file));
        var values = ColourValue().Matches(text).Select(m => m.Value).ToList();
        Assert.True(values.Count == 0, $"{file} writes colours the palette should name: {string.Join(", ", values.Distinct())}");
    }

    [Fact]
    public void Palette_entries_are_registered_by_name_and_never_repeat_a_value()
    {
        ComponentTypes.Register(typeof(Palette).Assembly);
        var fields = typeof(Palette).GetFields(BindingFlags.Public | BindingFlags.Static).Where(f => f.FieldType == typeof(Color)).ToList();
        Assert.True(ComponentTypes.TryColor("Ink", out var ink) && ink == Palette.Ink);
        // Groups the fields by value; a group of two or more is reported as "A = B", so the
        // failure names the clashing entries.
        var twice = fields.GroupBy(f => (Color)f.GetValue(null)!).Where(g => g.Count() > 1).Select(g => string.Join(" = ", g.Select(f => f.Name))).ToList();
        Assert.True(twice.Count == 0, "the same colour under two names: " + string.Join("; ", twice));
    }
}
