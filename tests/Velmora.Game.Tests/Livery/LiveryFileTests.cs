/*
 * Covers how a car's livery is kept and read back: a PNG, a JSON list of decals, and a digest of
 * the PNG in SecurePrefs, with names built from the car index. LiveryFileTests mostly fills the
 * editor's list by hand, saves or loads through the editor, then compares files, records, cursors
 * and log lines. SavedLiveryTests needs no editor: it writes a small picture with its digest,
 * spoils one of the two and calls the static loader. The save and load routines run over frames,
 * so they have to be stepped to their end before results are checked.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Game.Livery;

namespace Velmora.Game.Tests.Livery;

/// <summary>
/// The first test sets the car index to 3; the other picture saves rely on the editor starting at
/// index 0, which is why their files are named car0.
/// </summary>
public class LiveryFileTests : LiveryEditorTest
{
    /// <summary>
    /// The text flag decides both which kind of cursor is asked for and the text in the record. The
    /// remaining values are fixed and plain, so that a test changes just what it is about.
    /// </summary>
    private Decal Record(int id, string paid = "", bool isText = false, Vector3? position = null) =>
        new(Editor.FindAvailableBrushCursor(isText), id, Vector3.Zero, Vector3.Zero, Vector3.One, new Vector3(0.1f, 0.2f, 0.3f), 12.5f,
            new Color(0.25f, 0.5f, 0.75f, 1f), false, paid, isText, isText ? "Hi" : "Text", false, false, 0)
        {
            brushCursorPosition = position ?? Vector3.Zero,
        };

    /// <summary>
    /// Adds the record straight to the list, with no shop, wallet or paint involved. The position
    /// goes into the record and onto the cursor, so the two agree whichever one a save reads.
    /// </summary>
    private Decal Place(int id, string paid = "", bool isText = false, Vector3? position = null)
    {
        var d = Record(id, paid, isText, position);
        d.brushCursor!.Transform.Position = position ?? Vector3.Zero;
        Editor.addedDecals.Add(d);
        return d;
    }

    private static bool IsLowerHex64(string s) => s.Length == 64 && s.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    [Fact]
    public void Saving_car_three_writes_its_png_its_decal_file_and_the_digest_of_the_png_bytes()
    {
        Editor.carIndexWithoutShop = 3;
        Place(0, "100-0");

        RunToEnd(Editor.SaveTextureCoroutine());

        var png = InData("car3texture.png");
        Assert.True(File.Exists(png));
        Assert.True(File.Exists(InData("car3json.json")));
        var digest = SecurePrefs.GetString("car3texture.png.hash", "");
        Assert.True(IsLowerHex64(digest), digest);
        var bytes = File.ReadAllBytes(png);
        // The digest covers the encoded file as it lies on disk, not the pixels, so encoding the
        // same picture differently would need a new digest.
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes)), digest);
        // A 2048 x 2048 picture in 8-bit RGB without alpha (colour type 2).
        Assert.True(Velmora.Engine.Imaging.ImageCodec.TryReadSize(bytes, out var w, out var h));
        Assert.Equal((2048, 2048), (w, h));
        // A PNG starts with an 8-byte signature, then 4 bytes of chunk length and 4 of chunk type.
        // Width and height fill bytes 16 to 23, bit depth is byte 24 and colour type byte 25.
        Assert.Equal(2, bytes[25]);
        // Joining folder and file name without a separator would put the picture beside the data
        // folder, under a name beginning with the folder's own. No such file may appear.
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(DataDir)!, Path.GetFileName(DataDir) + "car3texture.png")));
    }

    [Fact]
    public void A_list_of_only_entries_without_a_catalogue_id_saves_as_an_empty_list()
    {
        Place(-1);
        Place(-1);

        Editor.SaveDecals(0);

        var text = File.ReadAllText(InData("car0json.json"));
        // The list has to be written as an empty array, not as null or left out.
        Assert.Contains("\"list\": []", text, StringComparison.Ordinal);
        using var doc = JsonDocument.Parse(text);
        Assert.Equal(0, doc.RootElement.GetProperty("list").GetArrayLength());
    }

    [Fact]
    public void The_decal_file_keeps_the_field_order_and_writes_references_as_ids()
    {
        var d = Place(2, "80-0");
        Editor.SaveDecals(0);

        using var doc = JsonDocument.Parse(File.ReadAllText(InData("car0json.json")));
        var entry = doc.RootElement.GetProperty("list")[0];
        // This comparison is sensitive to order, so a field that is added, renamed or moved in the
        // written file makes it fail.
        Assert.Equal(new[]
        {
            "brushCursor", "brushCursorSpriteRenderer", "brushCursorText", "selectedDecal", "brushCursorPosition", "brushCursorRotation",
            "brushCursorScale", "adjustmentCanvasPosition", "adjustmentCanvasAngle", "brushColor", "isSelected", "paidMoney", "isText",
            "text", "isBold", "isItalic", "fontId",
        }, entry.EnumerateObject().Select(p => p.Name));
        Assert.Equal(d.brushCursor!.InstanceId, entry.GetProperty("brushCursor").GetProperty("instanceID").GetInt32());
        Assert.Equal(new[] { "r", "g", "b", "a" }, entry.GetProperty("brushColor").EnumerateObject().Select(p => p.Name));
    }

    [Fact]
    public void Loading_skips_entries_without_a_catalogue_id_keeps_the_order_and_brings_unpaid_decals_back_unpaid()
    {
        Place(1, "150-0", position: new Vector3(0.1f, 0f, 0f));
        Place(-1, position: new Vector3(0.2f, 0f, 0f));
        Place(0, "", position: new Vector3(0.3f, 0f, 0f));
        Place(2, "80-0", position: new Vector3(0.4f, 0f, 0f));
        Editor.SaveDecals(0);
        // The file as a hand would list it, with the -1 entry included.
        var text = File.ReadAllText(InData("car0json.json"));
        // SaveDecals has dropped the -1 entry, leaving 3 of 4. It is put back through DecalFile,
        // which writes the list as given; its x of 0.9 would show up in the positions below if the
        // loader kept it.
        Assert.Equal(3, JsonDocument.Parse(text).RootElement.GetProperty("list").GetArrayLength());
        var withSkipped = DecalFile.Read(text);
        withSkipped.list.Insert(1, new Decal { selectedDecal = -1, brushCursorPosition = new Vector3(0.9f, 0f, 0f) });
        File.WriteAllText(InData("car0json.json"), DecalFile.Write(withSkipped));

        // The four records placed above are still in the list. The load has to clear them first,
        // or more than three would remain.
        RunToEnd(Editor.LoadDecals(0));

        Assert.Equal(new[] { 1, 0, 2 }, Editor.addedDecals.Select(d => d.selectedDecal));
        Assert.Equal(new[] { "150-0", "", "80-0" }, Editor.addedDecals.Select(d => d.paidMoney));
        Assert.Equal(new[] { 0.1f, 0.3f, 0.4f }, Editor.addedDecals.Select(d => d.brushCursor!.Transform.Position.X));
        Assert.All(Editor.addedDecals, d => Assert.False(d.isSelected));
        Assert.Equal(-1, Editor.selectedDecal);
        Assert.False(Editor.isDecalPlaced);
        // Sprite decals get the catalogue sprite of their id.
        Assert.Same(Editor.decalShopManager!.decals[1].decalSprite, Editor.addedDecals[0].brushCursorSpriteRenderer!.Sprite);
        // The used-decal list restacked them by their place in it.
        Assert.Equal(new[] { 0f, DecalManager.StackStep, 2 * DecalManager.StackStep }, Editor.addedDecals.Select(d => d.brushCursor!.Transform.Position.Z));
    }

    [Fact]
    public void A_text_decal_saved_in_the_third_font_comes_back_in_it_with_its_text_style_and_colour()
    {
        var d = Place(3, "100-0", isText: true);
        // Font, text and style are changed on the cursor's text component alone, while the record
        // still says "Hi", plain and font 0. Getting the new values back shows that they are taken
        // from the component; the colour, by contrast, is set on the record.
        d.brushCursorText!.Font = Fonts[2];
        d.brushCursorText.Text = "VELO";
        d.brushCursorText.FontStyle = FontStyle.BoldItalic;
        d.brushColor = new Color(1f, 0f, 0.5f, 1f);
        Place(0); // selected when saved: it does not decide the font
        Editor.selectedDecal = 1;
        Editor.SaveDecals(0);

        RunToEnd(Editor.LoadDecals(0));

        var back = Editor.addedDecals[0];
        Assert.True(back.isText);
        // A font id is a place in the editor's font table counted from 0, so the third font is 2.
        Assert.Equal(2, back.fontId);
        Assert.Same(Fonts[2], back.brushCursorText!.Font);
        Assert.Equal("VELO", back.brushCursorText.Text);
        Assert.Equal(FontStyle.BoldItalic, back.brushCursorText.FontStyle);
        Assert.Equal(new Color(1f, 0f, 0.5f, 1f), back.brushCursorText.Color);
        // Child 1 of a cursor shows the text and child 0 the sprite. Cursors are reused, so a load
        // has to set both.
        Assert.True(back.brushCursor!.Child(1)!.ActiveSelf);
        Assert.False(back.brushCursor.Child(0)!.ActiveSelf);
    }

    /// <summary>
    /// These are values that decimal text can spoil: fractions with no exact binary form, small and
    /// huge exponents, 2^24 - 1, the largest finite float, the smallest positive one, and the sign
    /// of zero.
    /// </summary>
    public static TheoryData<float> Floats => new() { 0.1f, 1f / 3f, -123.456f, 1e-7f, 16777215f, 3.4028235e38f, float.Epsilon, -0f };

    [Theory]
    [MemberData(nameof(Floats))]
    public void Floats_read_back_to_the_same_32_bit_value(float f)
    {
        var d = new Decal
        {
            selectedDecal = 0, brushCursorPosition = new Vector3(f, -f, f), brushCursorRotation = new Vector3(0f, 0f, f),
            brushCursorScale = new Vector3(f, f, 0f), adjustmentCanvasPosition = new Vector3(f, f, f), adjustmentCanvasAngle = f,
            brushColor = new Color(f, f, f, f),
        };

        var back = Assert.Single(DecalFile.Read(DecalFile.Write(new SerializableList<Decal>(new() { d }))).list);

        // Bits are compared because -0f and 0f are equal as numbers, so a lost sign would go
        // unnoticed. Position y was written as -f and is negated again here.
        foreach (var v in new[] { back.brushCursorPosition.X, -back.brushCursorPosition.Y, back.brushCursorRotation.Z, back.brushCursorScale.X,
                     back.adjustmentCanvasPosition.Z, back.adjustmentCanvasAngle, back.brushColor.R, back.brushColor.A })
            Assert.Equal(BitConverter.SingleToInt32Bits(f), BitConverter.SingleToInt32Bits(v));
    }

    [Fact]
    public void An_unreadable_decal_file_is_logged_the_list_stays_empty_and_the_canvas_is_still_shown_on_the_paint()
    {
        var (paint, material) = PaintScreen();
        // Leaves a record and a cursor in the editor, to show that the previous list is dropped
        // even when reading the new one fails.
        Place(0);
        File.WriteAllText(InData("car0json.json"), "{\"list\": [ {\"selectedDecal\": \"not a number\" ");

        RunToEnd(Editor.LoadDecals(0));

        Assert.Empty(Editor.addedDecals);
        Assert.All(Editor.brushCursors, c => Assert.False(c.ActiveSelf));
        Assert.Contains(Logs.Errors, e => e.StartsWith("The decal file could not be read", StringComparison.Ordinal));
        Assert.Same(Editor.canvasTexture, material().GetTexture("_MainTex"));
        GC.KeepAlive(paint);
    }

    [Fact]
    public void Without_a_decal_file_the_editor_starts_empty_and_still_shows_the_canvas_on_the_paint()
    {
        var (_, material) = PaintScreen();

        RunToEnd(Editor.LoadDecals(0));

        Assert.Empty(Editor.addedDecals);
        // A missing file is a normal state for a car, so it gives an info line, where an
        // unreadable one gives an error.
        Assert.Contains("No decals save file found for this car.", Logs.Infos);
        Assert.Same(Editor.canvasTexture, material().GetTexture("_MainTex"));
    }

    // The garage paint screen on a one-renderer car, bound to the editor.
    private (Velmora.Game.Garage.CarColor Screen, Func<Material> Material) PaintScreen()
    {
        var car = new SceneObject("Car");
        var body = new SceneObject("Body", car.Transform);
        var renderer = body.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(Shader.Standard, "Paint");
        var colors = car.AddComponent<CarColors>();
        colors.CarPaint.Add(renderer);
        var screen = new SceneObject("PaintScreen").AddComponent<Velmora.Game.Garage.CarColor>();
        screen.liveryCreator = Editor;
        screen.UseCar(colors, 1);
        Editor.carColor = screen;
        // The material is handed out as a function so that each call reads what the renderer holds
        // at that moment, even if it has been replaced since.
        return (screen, () => renderer.SharedMaterial!);
    }

    [Fact]
    public void A_failed_write_still_shows_the_unpaid_decals_it_hid()
    {
        var unpaid = Place(0, "");
        var paid = Place(1, "150-0");
        Directory.CreateDirectory(InData("car0texture.png")); // a folder where the picture should go

        // The picture is taken with unpaid decals hidden, and the folder then makes the write
        // fail. The decals have to come back on this path too, and no digest may be stored for a
        // picture that was not written.
        RunToEnd(Editor.SaveTextureCoroutine());

        Assert.True(unpaid.brushCursor!.ActiveSelf);
        Assert.True(paid.brushCursor!.ActiveSelf);
        Assert.Contains(Logs.Errors, e => e.StartsWith("The livery could not be saved", StringComparison.Ordinal));
        Assert.False(SecurePrefs.HasKey("car0texture.png.hash"));
    }

    [Fact]
    public void Only_unpaid_decals_still_save_a_picture_and_a_decal_file_that_lists_them()
    {
        var unpaid = Place(0, "");

        RunToEnd(Editor.SaveTextureCoroutine());

        Assert.True(File.Exists(InData("car0texture.png")));
        Assert.True(unpaid.brushCursor!.ActiveSelf);
        // Unpaid decals are kept out of the picture but not out of the decal file, so that a later
        // load can bring them back still unpaid.
        var saved = DecalFile.Read(File.ReadAllText(InData("car0json.json"))).list;
        Assert.Equal("", Assert.Single(saved).paidMoney);
    }

    [Fact]
    public void Removing_the_last_decal_deletes_the_picture_the_decal_file_and_the_digest()
    {
        AddPaint();
        Add(0);
        Editor.addedDecals[0].paidMoney = "100-0";
        RunToEnd(Editor.SaveTextureCoroutine());
        Assert.True(SecurePrefs.HasKey("car0texture.png.hash"));

        // This was the only decal, so the list becomes empty and the saved livery has to go, all
        // three parts of it. The frames after the call let the removal finish before the files are
        // looked at.
        Editor.RemoveDecal(Editor.selectedBrushCursor);
        for (var i = 0; i < 3; i++) Runtime.Step(0.02f);

        Assert.False(File.Exists(InData("car0texture.png")));
        Assert.False(File.Exists(InData("car0json.json")));
        Assert.False(SecurePrefs.HasKey("car0texture.png.hash"));
        Assert.Contains("Deleted texture file: " + InData("car0texture.png"), Logs.Infos);
        Assert.Contains("Deleted JSON file: " + InData("car0json.json"), Logs.Infos);
        Assert.Contains("Deleted hash for texture: car0texture.png.hash", Logs.Infos);
        Assert.Null(Editor.selectedBrushCursor);
        Assert.False(Editor.adjustmentCanvas!.ActiveSelf);
    }

    [Fact]
    public void Deleting_the_files_of_a_car_without_any_logs_nothing()
    {
        // Deleting for a car with nothing saved is allowed: it does not throw, and messages are
        // written just for what was really removed.
        Editor.DeleteTextureFile(5);
        Assert.DoesNotContain(Logs.Entries, e => e.Message.StartsWith("Deleted", StringComparison.Ordinal));
    }
}

/// <summary>Reading a saved livery back: the digest decides whether it is shown, and the files always stay.</summary>
public class SavedLiveryTests : GameTest
{
    private string Png => Path.Combine(DataDir, "car0texture.png");

    /// <summary>
    /// Leaves the state of a good save without running one. Picture and digest come from the same
    /// byte array, so they match until a test changes one of them.
    /// </summary>
    private byte[] Save(Color colour)
    {
        var t = new Texture(8, 8, TextureFormat.RGB24);
        t.Fill(colour);
        var bytes = t.EncodeToPng();
        File.WriteAllBytes(Png, bytes);
        SecurePrefs.SetString("car0texture.png.hash", LiveryCreator.CalculateHash(bytes));
        return bytes;
    }

    /// <summary>
    /// Returns what the loader passed to its callback, null when the livery is not shown. The count
    /// checks that the callback comes exactly once, on success and on failure alike, since a caller
    /// learns the outcome through it.
    /// </summary>
    private Texture? Load()
    {
        Texture? result = null;
        var called = 0;
        var r = Routines.StartUnowned(LiveryCreator.LoadTextureIfExists(0, t => { result = t; called++; }));
        for (var i = 0; i < 5 && !r.IsDone; i++) Runtime.Step(0.02f);
        Assert.Equal(1, called);
        return result;
    }

    [Fact]
    public void A_saved_livery_with_its_digest_comes_back_as_a_new_texture()
    {
        Save(new Color(1f, 0f, 0f));
        var t = Load();
        Assert.NotNull(t);
        Assert.Equal((8, 8), (t!.Width, t.Height));
        Assert.Equal(new Color(1f, 0f, 0f), t.GetPixel(3, 3));
    }

    public static TheoryData<string> Spoilers => new() { "upper-case digest", "edited file", "missing key", "missing file" };

    [Theory]
    [MemberData(nameof(Spoilers))]
    public void A_livery_whose_digest_does_not_match_or_is_missing_is_not_shown_and_the_files_stay(string what)
    {
        var bytes = Save(new Color(0f, 1f, 0f));
        var digest = LiveryCreator.CalculateHash(bytes);
        switch (what)
        {
            // The comparison is case-sensitive: the same digits in upper case are refused, so
            // changing how digests are written would reject liveries already saved.
            case "upper-case digest": SecurePrefs.SetString("car0texture.png.hash", digest.ToUpper(CultureInfo.InvariantCulture)); break;
            // The replacement is a valid picture, blue instead of green, so it would decode
            // without trouble; the digest is what gives it away.
            case "edited file":
                var t = new Texture(8, 8, TextureFormat.RGB24);
                t.Fill(new Color(0f, 0f, 1f));
                File.WriteAllBytes(Png, t.EncodeToPng());
                break;
            case "missing key": SecurePrefs.DeleteKey("car0texture.png.hash"); break;
            case "missing file": File.Delete(Png); break;
        }

        Assert.Null(Load());

        // A digest that is present but differs is logged as an error. A missing key or file gives
        // null with the error log left empty.
        var mismatch = what is "upper-case digest" or "edited file";
        Assert.Equal(mismatch, Logs.Errors.Contains("Texture hash verification failed."));
        if (!mismatch) Assert.Empty(Logs.Errors);
        // A refused load deletes nothing: the picture and the key are still there unless the case
        // itself removed them.
        Assert.Equal(what != "missing file", File.Exists(Png));
        Assert.Equal(what != "missing key", SecurePrefs.HasKey("car0texture.png.hash"));
    }
}
