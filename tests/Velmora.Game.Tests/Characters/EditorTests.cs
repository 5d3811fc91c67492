/*
 * Exercises the character editor inside the built menu: nickname rules, look changes, saving,
 * portraits, the first run and a character that fails to load. EditorTest holds the shared steps:
 * Open goes through the statistics screen into the editor, and CloseWith types a name, closes and
 * waits for the delayed save. Subclasses that need other preferences or assets pass an action to
 * the constructor, which has to run before the menu is built. Results are read from the editor,
 * the saved preferences, the portrait file and the logged events.
 */
using System.Text.RegularExpressions;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Characters;
using Velmora.Game.Content;
using Velmora.Game.Foundation;
using Velmora.Game.Garage;
using Velmora.Game.Tests.Frontend;
using Velmora.Services.Text;

namespace Velmora.Game.Tests.Characters;

/// <summary>The editor in the built menu, with a word list of its own ("grumpy" is the unwanted word).</summary>
public abstract class EditorTest : MenuTest
{
    /// <summary>
    /// Seconds allowed for a close to finish; the name, the screen change and the portrait are
    /// checked only after it.
    /// </summary>
    protected const float CloseWait = 0.6f;

    protected EditorTest() { }
    protected EditorTest(Action beforeBuild) : base(true, beforeBuild) { }

    protected MenuCharacterSelector Editor => Menu.menuCharacterSelector!;

    protected static string Portrait => CharacterPhotoTaker.PortraitPath;

    /// <summary>
    /// Steps until the service reports that it is ready, then clears the log so that events from
    /// start-up do not count.
    /// </summary>
    protected void AnalyticsReady()
    {
        CreateHub();
        StepUntil(() => GameParameters.IsFirebaseInitialized);
        Analytics.Clear();
    }

    /// <summary>
    /// Has to run before a name is judged, or the outcome would depend on the built-in list.
    /// </summary>
    protected void UseTestWords() => Editor.filter = WordFilter.FromText("tld com\nen grumpy\n");

    protected void Open()
    {
        // The statistics screen is visited first because a normal close returns there.
        UseTestWords();
        Menu.GoStatistics();
        Menu.GoEditCharacter();
        Runtime.Step(Frame);
        Assert.Equal(MenuScreen.CharacterEditor, Menu.position);
        Assert.True(Editor.panel!.Object.ActiveSelf);
    }

    protected void CloseWith(string nickname)
    {
        Editor.nameInputField!.Text = nickname;
        Editor.CloseCharacterPanel();
        // Runs 0.7 s in all, a little past the wait, so the close is complete on return.
        Runtime.RunSeconds(CloseWait + 0.1f, Frame);
    }
}

public sealed class NicknameTests : EditorTest
{
    /// <summary>
    /// The rows show a minimum of two characters, no space anywhere, and a match that ignores case
    /// but needs the whole word: "Grumpy" is refused while "xGRUMPYx" passes. "visit.me.com" falls
    /// to the "com" ending in the test list.
    /// </summary>
    [Theory]
    [InlineData("A", false)]
    [InlineData("Al", true)]
    [InlineData(" Al", false)]
    [InlineData("A l", false)]
    [InlineData("Al ", false)]
    [InlineData("", false)]
    [InlineData("Grumpy", false)]
    [InlineData("xGRUMPYx", true)]
    [InlineData("visit.me.com", false)]
    [InlineData("Speedy_42", true)]
    public void Nickname_rules(string nickname, bool kept)
    {
        UseTestWords();
        Assert.Equal(kept, Editor.IsValidNickname(nickname));
    }

    [Fact]
    public void Generated_names_are_a_word_of_each_list_and_a_number_from_1_to_9998()
    {
        // A fixed seed makes the 400 draws the same on each run.
        Editor.random = new SeededRandom(3);
        // The capital letter marks where the second word starts, so "SunnyFox12" would split into
        // "Sunny", "Fox" and "12" in one way only.
        var pattern = new Regex("^([A-Z][a-z]+)([A-Z][a-z]+)([0-9]+)$");
        var numbers = new List<int>();
        for (var i = 0; i < 400; i++)
        {
            var name = Editor.GenerateNickname();
            var m = pattern.Match(name);
            Assert.True(m.Success, name);
            Assert.Contains(m.Groups[1].Value, Editor.firstNickname);
            Assert.Contains(m.Groups[2].Value, Editor.secondNickname);
            numbers.Add(int.Parse(m.Groups[3].Value, System.Globalization.CultureInfo.InvariantCulture));
        }
        Assert.InRange(numbers.Min(), 1, 9998);
        Assert.InRange(numbers.Max(), 1, 9998);
        Assert.Equal((70, 60), (Editor.firstNickname.Count, Editor.secondNickname.Count));
    }

    [Fact]
    public void Typing_an_unwanted_word_marks_it_red_and_shows_the_warning()
    {
        Open();
        // The bracket before "grumpy" ends the previous word, so it counts as a whole word. Typed
        // markup has to show as plain text, with the red tag around the unwanted part alone.
        Editor.nameInputField!.Text = "so<b>grumpy";
        Assert.Equal(RichText.Escape("so<b>") + "<color=red>" + RichText.Escape("grumpy") + "</color>", Editor.nameInput!.Text);
        Assert.True(Editor.nameWarning!.ActiveSelf);
        Editor.nameInputField.Text = "sunny";
        Assert.False(Editor.nameWarning.ActiveSelf);
        Assert.Equal(RichText.Escape("sunny"), Editor.nameInput.Text);
    }

    [Fact]
    public void An_invalid_nickname_is_replaced_by_a_generated_one_and_a_second_close_meanwhile_is_ignored()
    {
        Open();
        Editor.random = new SeededRandom(11);
        Editor.nameInputField!.Text = "grumpy";
        Editor.CloseCharacterPanel();
        var generated = Editor.nameInputField.Text;
        Assert.Matches("^[A-Za-z]+[0-9]+$", generated);
        // The generated name reaches the display through the field's change.
        Assert.Equal(RichText.Escape(generated), Editor.nameInput!.Text);
        Assert.True(Editor.CloseCharacterPanelProcessing);
        // At 0.3 s the first close is still inside its 0.6 s wait, so the second call lands in the
        // middle of it.
        Runtime.RunSeconds(0.3f, Frame);
        Editor.CloseCharacterPanel();
        Assert.Equal(MenuScreen.CharacterEditor, Menu.position);

        // That makes 0.7 s since the first close but 0.4 s since the second; had the second
        // restarted the wait, the editor would still be open here.
        Runtime.RunSeconds(0.4f, Frame);
        Assert.Equal(generated, SecurePrefs.GetString("NickName", ""));
        Assert.Equal(MenuScreen.Statistics, Menu.position);
        Assert.False(Editor.panel!.Object.ActiveSelf);
        Assert.False(Editor.CloseCharacterPanelProcessing);
        Assert.Equal(RichText.Escape(generated), Menu.playerStatistics!.nicknameText!.Text);
    }
}

public sealed class EditorLookTests : EditorTest
{
    [Fact]
    public void Characters_and_colours_change_the_shown_figure_and_are_saved_on_close()
    {
        Open();
        var first = Editor.characterManager!;
        Assert.Equal(0, first.model!.characterIndex);
        Assert.True(first.Object.ActiveSelf);

        // Stepping back from 0 wraps round to 3, the last of the four characters.
        Editor.changeCharacter(false);
        Assert.Equal(3, Editor.currentlySelectedCharacter);
        Assert.False(first.Object.ActiveSelf);
        Editor.skinColorSelect(4);
        Editor.eyeColorSelect(5);
        var shown = Editor.characterManager!;
        Assert.Equal(3, shown.model!.characterIndex);
        Assert.All(shown.skinRenderers, r => Assert.Equal(CharacterColors.skinColors[4], CharacterManager.MaskOf(r)));
        Assert.All(shown.eyeRenderers, r => Assert.Equal(CharacterColors.eyeColors[5], CharacterManager.MaskOf(r)));
        // Only the chosen swatches carry a border.
        Assert.Equal(new[] { 4 }, Bordered(Editor.skinColorsImage));
        Assert.Equal(new[] { 5 }, Bordered(Editor.eyeColorsImage));
        // Eye editing hides the arrows; the next character takes the current colours.
        Assert.False(Editor.characterSelectionButtons!.ActiveSelf);
        // Forward from 3 wraps to 0, and the step after it reaches 1, the index expected in the
        // saved values.
        Editor.changeCharacter(true);
        Assert.Equal(0, Editor.currentlySelectedCharacter);
        Assert.All(Editor.characterManager!.skinRenderers, r => Assert.Equal(CharacterColors.skinColors[4], CharacterManager.MaskOf(r)));
        Editor.changeCharacter(true);

        CloseWith("Ana");
        // The default of -1 tells a value that was never saved from a saved 0.
        Assert.Equal((1, 4, 5, "Ana"), (SecurePrefs.GetInt("selectedCharacter", -1), SecurePrefs.GetInt("skinColor", -1),
            SecurePrefs.GetInt("eyeColor", -1), SecurePrefs.GetString("NickName", "")));
        Assert.False(Editor.characterManager!.Object.ActiveSelf);
        Assert.False(Menu.menuCameraRotate!.focusMode);
    }

    /// <summary>
    /// Gives the indices of the swatches that are visible and have a border of 8, so comparing with
    /// a one-element array also rules out a second marked swatch.
    /// </summary>
    private static int[] Bordered(RoundedImage?[] swatches) =>
        Enumerable.Range(0, swatches.Length).Where(i => swatches[i]!.Object.ActiveSelf && swatches[i]!.BorderWidth == 8f).ToArray();

    [Fact]
    public void A_portrait_is_taken_only_when_the_look_changed()
    {
        Open();
        CloseWith("Renamed");
        Assert.False(File.Exists(Portrait), "a new nickname alone took a portrait");

        Open();
        // The nickname stays the same as in the first round, so the eye colour is the only reason
        // for a portrait.
        Editor.eyeColorSelect(2);
        CloseWith("Renamed");
        Assert.True(File.Exists(Portrait));
        Assert.Equal((512, 512), Size(File.ReadAllBytes(Portrait)));
        // The profile shows the new portrait.
        Assert.Equal(512f, Menu.playerStatistics!.characterImage[0]!.Sprite!.Width);
        // This player had already chosen a character, so the first-choice event must not appear
        // even though a portrait was taken.
        Assert.Empty(Analytics.Named(MenuCharacterSelector.FirstSelectEvent));
    }

    /// <summary>
    /// Unreadable image data gives (0, 0), which fails the size check instead of throwing.
    /// </summary>
    private static (int, int) Size(byte[] png) =>
        Velmora.Engine.Imaging.ImageCodec.TryReadSize(png, out var w, out var h) ? (w, h) : (0, 0);

    [Fact]
    public void Reopening_the_profile_does_not_load_the_characters_again()
    {
        var loaded = Editor.characterReferences.Count;
        Assert.Equal(CharacterBuilder.Count, loaded);
        Menu.GoStatistics();
        Menu.GoBack();
        Runtime.RunSeconds(0.5f, Frame);
        Menu.GoStatistics();
        Runtime.RunSeconds(0.2f, Frame);
        Assert.Equal(loaded, Editor.characterReferences.Count);
        // A repeated load could leave the list length unchanged but would raise this count above
        // 1.
        Assert.Equal(1, Assets.ReferenceCount(CharacterBuilder.Address(2)));
    }
}

/// <summary>A new player: the editor opens by itself, and its first close always takes a portrait and goes to the garage.</summary>
public sealed class FirstCharacterTests : EditorTest
{
    /// <summary>
    /// Without a saved character and name the menu treats the player as new, so the keys must be
    /// gone before it is built.
    /// </summary>
    public FirstCharacterTests() : base(() =>
    {
        SecurePrefs.DeleteKey("selectedCharacter");
        SecurePrefs.DeleteKey("NickName");
        SecurePrefs.SetInt(CarShopManager.SelectedCarKey, 0);
    }) { }

    [Fact]
    public void The_first_close_takes_a_portrait_and_logs_the_choice_even_unchanged_then_opens_the_garage()
    {
        AnalyticsReady();
        // Open is not called: the editor has to come up without navigation within this time.
        Runtime.RunSeconds(0.3f, Frame);
        Assert.True(Editor.firstOpen);
        Assert.True(Editor.panel!.Object.ActiveSelf);
        Assert.False(Editor.topBar!.ActiveSelf);
        UseTestWords();

        CloseWith("Ana");
        Assert.True(File.Exists(Portrait));
        var logged = Assert.Single(Analytics.Named(MenuCharacterSelector.FirstSelectEvent));
        // The look was left alone, so the logged index is the starting character, sent as text.
        Assert.Equal(("character_type", "0"), (logged.Parameters[0].Name, logged.Parameters[0].ValueText));
        Assert.Equal(MenuScreen.Garage, Menu.position);
        Assert.False(Editor.firstOpen);
        Assert.Equal("Ana", SecurePrefs.GetString("NickName", ""));
    }
}

/// <summary>One character's model fails to load: its slot stays empty and the editor works around it.</summary>
public sealed class MissingCharacterTests : EditorTest
{
    /// <summary>
    /// Character 1 is both unloadable and the saved choice, which tests the empty slot and the
    /// fallback together.
    /// </summary>
    public MissingCharacterTests() : base(() =>
    {
        Assets.Register(CharacterBuilder.Address(1), () => "not a character");
        SecurePrefs.SetInt("selectedCharacter", 1);
    }) { }

    [Fact]
    public void The_empty_slot_keeps_the_indices_the_arrows_skip_it_and_a_saved_choice_of_it_falls_back()
    {
        // The spawn list keeps a null at 1 so that positions still equal character indices, while
        // the reference list holds only the three that loaded.
        Assert.Equal(CharacterBuilder.Count, Editor.characterSpawnObjects.Count);
        Assert.Null(Editor.characterSpawnObjects[1]);
        Assert.Equal(3, Editor.characterReferences.Count);
        Assert.Equal(0, Editor.currentlySelectedCharacter);

        Open();
        // The arrows go from 0 over the empty 1 to 2, back over it to 0, and then wrap to 3.
        Editor.changeCharacter(true);
        Assert.Equal(2, Editor.currentlySelectedCharacter);
        Assert.Equal(2, Editor.characterManager!.model!.characterIndex);
        Editor.changeCharacter(false);
        Assert.Equal(0, Editor.currentlySelectedCharacter);
        Editor.changeCharacter(false);
        Assert.Equal(3, Editor.currentlySelectedCharacter);
    }
}
