using System.Collections;
using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.Imaging;
using Velmora.Engine.Rendering;

namespace Velmora.Game.Livery;

// A car's livery on disk: the painted canvas as a PNG in the data folder, its SHA-256 in the obscured
// store (a replaced or edited file is never shown), and the placed decals as a JSON file.
public sealed partial class LiveryCreator
{
    public static string TextureFileName(int carIndex) => "car" + carIndex.ToString(CultureInfo.InvariantCulture) + "texture.png";

    public static string HashKey(int carIndex) => TextureFileName(carIndex) + ".hash";

    public static string DecalFileName(int carIndex) => "car" + carIndex.ToString(CultureInfo.InvariantCulture) + "json.json";

    // Inside the data folder (not beside it, as a bare name appended to the folder's path would be).
    private static string InDataFolder(string name) => Path.Combine(DataFolder.Path, name);

    /// <summary>
    /// Runs a routine on the owner, or on its own while the owner's object is inactive (a menu screen whose
    /// panel is switched off still loads and saves liveries).
    /// </summary>
    public static Routine Run(Component owner, IEnumerator body, string name) =>
        owner.IsAlive && owner.Object.ActiveInHierarchy ? owner.StartRoutine(body, name) : Routines.StartUnowned(body, name);

    /// <summary>SHA-256 of the bytes as 64 lower-case hex digits.</summary>
    public static string CalculateHash(byte[] data) => DecalNetworking.Sha256(data);

    private IReadOnlyList<Font>? FontTable => textDecalController?.Fonts;

    /// <summary>Writes the texture as the garage car's livery PNG, its digest, then the decal file.</summary>
    public void SaveTextureToFile(Texture texture)
    {
        var i = GarageCarIndex;
        var path = InDataFolder(TextureFileName(i));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var bytes = texture.EncodeToPng();
        File.WriteAllBytes(path, bytes);
        SecurePrefs.SetString(HashKey(i), CalculateHash(bytes));
        SaveDecals(i);
    }

    /// <summary>Writes every decal with a catalogue entry, paid or not, in drawing order.</summary>
    public void SaveDecals(int carPosition)
    {
        var list = new List<Decal>();
        foreach (var d in addedDecals)
        {
            if (d.selectedDecal == -1) continue;
            d.SaveState(FontTable);
            list.Add(d);
        }
        File.WriteAllText(InDataFolder(DecalFileName(carPosition)), DecalFile.Write(new SerializableList<Decal>(list)));
    }

    /// <summary>A 24-bit copy of the canvas as it was last drawn; none without a canvas.</summary>
    public Texture? TakeSnapshot()
    {
        if (_canvasTexture == null || !_canvasTexture.IsAlive) return null;
        var snapshot = new Texture(CanvasSize, CanvasSize, TextureFormat.RGB24, "Livery snapshot");
        var before = RenderTexture.Active;
        RenderTexture.Active = _canvasTexture;
        try
        {
            snapshot.ReadPixels(0, 0, CanvasSize, CanvasSize);
        }
        finally
        {
            RenderTexture.Active = before == _canvasTexture ? null : before;
        }
        snapshot.Apply();
        return snapshot;
    }

    /// <summary>
    /// Saves the garage car's livery at the end of the frame with the unpaid decals hidden, so the PNG
    /// holds the paid ones only; without decals the car's livery files are deleted. The hidden cursors
    /// show again whatever the write did.
    /// </summary>
    public IEnumerator SaveTextureCoroutine()
    {
        yield return Wait.EndOfFrame;
        var hidden = new List<int>();
        for (var i = 0; i < addedDecals.Count; i++)
        {
            var cursor = addedDecals[i].brushCursor;
            if (addedDecals[i].paidMoney.Length == 0 && cursor.IsAlive() && cursor!.ActiveSelf)
            {
                cursor.SetActive(false);
                hidden.Add(i);
            }
        }
        try
        {
            if (addedDecals.Count > 0)
            {
                var snapshot = hidden.Count > 0 ? SnapshotWithout() : TakeSnapshot();
                if (snapshot != null)
                {
                    try { SaveTextureToFile(snapshot); }
                    finally { snapshot.Destroy(); }
                }
            }
            else DeleteTextureFile(GarageCarIndex);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("The livery could not be saved: " + e.Message);
        }
        finally
        {
            foreach (var i in hidden)
                if (i < addedDecals.Count && addedDecals[i].brushCursor.IsAlive()) addedDecals[i].brushCursor!.SetActive(true);
        }
    }

    // The canvas camera draws the canvas again with the unpaid cursors hidden before it is read.
    private Texture? SnapshotWithout()
    {
        if (canvasCam != null && canvasCam.IsAlive && _canvasTexture != null) canvasCam.Render();
        return TakeSnapshot();
    }

    /// <summary>Deletes car <paramref name="carPosition"/>'s livery PNG, decal file and digest, each when present.</summary>
    public void DeleteTextureFile(int carPosition)
    {
        var png = InDataFolder(TextureFileName(carPosition));
        if (File.Exists(png))
        {
            File.Delete(png);
            Log.Info("Deleted texture file: " + png);
        }
        var json = InDataFolder(DecalFileName(carPosition));
        if (File.Exists(json))
        {
            File.Delete(json);
            Log.Info("Deleted JSON file: " + json);
        }
        var key = HashKey(carPosition);
        if (SecurePrefs.HasKey(key))
        {
            SecurePrefs.DeleteKey(key);
            Log.Info("Deleted hash for texture: " + key);
        }
    }

    /// <summary>
    /// Reads car <paramref name="position"/>'s saved livery and calls back with a new texture the caller
    /// owns, or with none: without the file or its digest, when it cannot be read, and when its bytes do
    /// not match the stored digest (the files are left as they are).
    /// </summary>
    public static IEnumerator LoadTextureIfExists(int position, Action<Texture?> callback)
    {
        var name = TextureFileName(position);
        var path = InDataFolder(name);
        if (!File.Exists(path) || !SecurePrefs.HasKey(name + ".hash"))
        {
            callback(null);
            yield break;
        }
        // Read in the first step, so that a caller that shows something else next is not overtaken by it.
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Error loading texture: " + e.Message);
            callback(null);
            yield break;
        }
        if (!string.Equals(CalculateHash(bytes), SecurePrefs.GetString(name + ".hash", ""), StringComparison.Ordinal))
        {
            Log.Error("Texture hash verification failed.");
            callback(null);
            yield break;
        }
        var image = ImageCodec.Decode(bytes, ImageLimits.PixelsOnly((long)CanvasSize * CanvasSize), out var refusal);
        if (image == null)
        {
            Log.Error("Error loading texture: " + refusal);
            callback(null);
            yield break;
        }
        callback(Texture.FromImage(image, "Livery " + position.ToString(CultureInfo.InvariantCulture)));
    }

    /// <summary>Rebuilds the editor's decals of car <paramref name="carPosition"/> from its decal file and binds the canvas to the paint.</summary>
    public IEnumerator LoadDecals(int carPosition)
    {
        selectedBrushCursor = null;
        isDecalPlaced = false;
        _waitingForTap = false;
        selectedDecal = -1;
        addedDecals.Clear();
        foreach (var cursor in brushCursors)
            if (cursor.IsAlive()) cursor.SetActive(false);

        var path = InDataFolder(DecalFileName(carPosition));
        if (File.Exists(path))
        {
            try
            {
                RebuildDecals(DecalFile.Read(File.ReadAllText(path)));
            }
            catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
            {
                // The list stays empty and the canvas is still bound below.
                Log.Error("The decal file could not be read: " + e.Message);
                foreach (var d in addedDecals)
                    if (d.brushCursor.IsAlive()) d.brushCursor!.SetActive(false);
                addedDecals.Clear();
            }
        }
        else Log.Info("No decals save file found for this car.");

        carColor?.SetRenderTexture(canvasTexture);
        yield return Wait.EndOfFrame;
        yield return null;
        yield return Wait.EndOfFrame;
        decalManager?.ReloadData();
        yield return null;
    }

    private void RebuildDecals(SerializableList<Decal> saved)
    {
        foreach (var entry in saved.list)
        {
            if (entry.selectedDecal == -1) continue;
            var cursor = FindAvailableBrushCursor(entry.isText);
            cursor.Transform.Position = entry.brushCursorPosition;
            cursor.Transform.EulerAngles = entry.brushCursorRotation;
            cursor.Transform.LocalScale = entry.brushCursorScale;
            var record = new Decal(cursor, entry.selectedDecal, entry.brushCursorPosition, entry.brushCursorRotation, entry.brushCursorScale,
                entry.adjustmentCanvasPosition, entry.adjustmentCanvasAngle, entry.brushColor, false, entry.paidMoney,
                entry.isText, entry.text, entry.isBold, entry.isItalic, entry.fontId);
            if (entry.isText)
            {
                record.text = entry.text;
                if (record.brushCursorText != null)
                {
                    record.brushCursorText.Text = entry.text;
                    record.brushCursorText.Color = entry.brushColor;
                    record.SetBold(entry.isBold);
                    record.SetItalic(entry.isItalic);
                    textDecalController?.UpdateFontWithCustomText(record.brushCursorText, entry.fontId);
                }
            }
            else if (record.brushCursorSpriteRenderer != null)
            {
                record.brushCursorSpriteRenderer.Sprite = decalShopManager?.GetDecal(entry.selectedDecal);
                record.brushCursorSpriteRenderer.Color = entry.brushColor;
            }
            addedDecals.Add(record);
        }
    }
}
