using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;

namespace Velmora.Game.Livery;

/// <summary>One entry of the decal catalogue; its catalogue id is its index in the shop's list.</summary>
public sealed class DecalInfo
{
    /// <summary>Picture of the decal and of its shop cell.</summary>
    public Sprite? decalSprite;
    /// <summary>The text decal: drawn by the cursor's text mesh instead of a sprite.</summary>
    public bool isText;
    /// <summary>A new decal of this entry starts black or white against the body colour instead of white.</summary>
    public bool isFullWhite;
    /// <summary>Width of a new sprite decal in tenths of a canvas unit.</summary>
    public float defaultScale = 1f;
    public int price = 100;
    /// <summary>0 money, 1 premium currency.</summary>
    public int priceUnit;
}

/// <summary>The JSON wrapper that gives a saved list a named root array.</summary>
public sealed class SerializableList<T>
{
    public List<T> list = new();

    public SerializableList() { }

    public SerializableList(List<T> items) => list = items;
}

/// <summary>
/// One placed decal: the brush cursor that draws it and everything needed to draw it again after a
/// restart. Fields are in the order of the saved file's keys.
/// </summary>
public sealed class Decal
{
    public const string DefaultText = "Text";

    public SceneObject? brushCursor;
    /// <summary>The cursor's child 0 (sprite decals).</summary>
    public SpriteRenderer? brushCursorSpriteRenderer;
    /// <summary>The cursor's child 1 (text decals).</summary>
    public TextMesh? brushCursorText;
    /// <summary>Catalogue id of the decal (an index into the shop's catalogue); -1: none, and then the record is neither saved nor loaded.</summary>
    public int selectedDecal = -1;
    /// <summary>World position of the cursor: x and y on the canvas plane, z its stacking depth.</summary>
    public Vector3 brushCursorPosition;
    /// <summary>Euler angles of the cursor; only the roll (z) is ever set.</summary>
    public Vector3 brushCursorRotation;
    /// <summary>Local scale; a negative x or y mirrors the decal on that axis.</summary>
    public Vector3 brushCursorScale = Vector3.One;
    /// <summary>The point of the car body where the decal was last hit; the adjustment canvas shows there.</summary>
    public Vector3 adjustmentCanvasPosition;
    public float adjustmentCanvasAngle;
    public Color brushColor = Color.White;
    /// <summary>Highlighted in the used-decal list.</summary>
    public bool isSelected;
    /// <summary>"" while unpaid; once paid, the catalogue price and currency it was paid at, as "price-unit".</summary>
    public string paidMoney = "";
    public bool isText;
    public string text = DefaultText;
    public bool isBold;
    public bool isItalic;
    /// <summary>Index into the text-decal font table.</summary>
    public int fontId;

    /// <summary>An empty record (as the file reader builds one).</summary>
    public Decal() { }

    public Decal(SceneObject? brushCursor, int selectedDecal, Vector3 brushCursorPosition, Vector3 brushCursorRotation, Vector3 brushCursorScale,
        Vector3 adjustmentCanvasPosition, float adjustmentCanvasAngle, Color brushColor, bool isSelected, string paidMoney,
        bool isText, string text, bool isBold, bool isItalic, int fontId)
    {
        this.brushCursor = brushCursor;
        TakeChildren();
        this.selectedDecal = selectedDecal;
        this.brushCursorPosition = brushCursorPosition;
        this.brushCursorRotation = brushCursorRotation;
        this.brushCursorScale = brushCursorScale;
        this.adjustmentCanvasPosition = adjustmentCanvasPosition;
        this.adjustmentCanvasAngle = adjustmentCanvasAngle;
        this.brushColor = brushColor;
        this.isSelected = isSelected;
        this.paidMoney = paidMoney ?? "";
        this.isText = isText;
        this.text = text ?? "";
        this.isBold = isBold;
        this.isItalic = isItalic;
        this.fontId = fontId;
    }

    /// <summary>A copy of <paramref name="other"/> drawn by <paramref name="newCursor"/>, lying exactly on it; a copy is unpaid.</summary>
    public Decal(Decal other, SceneObject newCursor)
    {
        brushCursor = newCursor;
        selectedDecal = other.selectedDecal;
        brushCursorPosition = other.brushCursorPosition;
        brushCursorRotation = other.brushCursorRotation;
        brushCursorScale = other.brushCursorScale;
        adjustmentCanvasPosition = other.adjustmentCanvasPosition;
        adjustmentCanvasAngle = other.adjustmentCanvasAngle;
        isSelected = false;
        paidMoney = "";
        isText = other.isText;
        text = other.text;
        isBold = other.isBold;
        isItalic = other.isItalic;
        fontId = other.fontId;
        brushColor = other.brushColor;
        if (isText)
        {
            brushCursorText = Child(newCursor, 1)?.GetComponent<TextMesh>();
            if (brushCursorText != null)
            {
                brushCursorText.Text = other.text;
                if (other.brushCursorText != null) brushCursorText.Color = other.brushCursorText.Color;
                SetBold(other.isBold);
                SetItalic(other.isItalic);
            }
        }
        else
        {
            brushCursorSpriteRenderer = Child(newCursor, 0)?.GetComponent<SpriteRenderer>();
            if (brushCursorSpriteRenderer != null && other.brushCursorSpriteRenderer != null)
            {
                brushCursorSpriteRenderer.Sprite = other.brushCursorSpriteRenderer.Sprite;
                brushCursorSpriteRenderer.Color = other.brushCursorSpriteRenderer.Color;
                brushColor = brushCursorSpriteRenderer.Color;
            }
        }
        if (other.brushCursor != null) SetTransformValues(other.brushCursor.Transform, newCursor.Transform);
    }

    private void TakeChildren()
    {
        if (brushCursor == null) return;
        brushCursorSpriteRenderer = Child(brushCursor, 0)?.GetComponent<SpriteRenderer>();
        brushCursorText = Child(brushCursor, 1)?.GetComponent<TextMesh>();
    }

    private static SceneObject? Child(SceneObject cursor, int index) =>
        cursor.Transform.ChildCount > index ? cursor.Transform.GetChild(index).Object : null;

    /// <summary>Puts <paramref name="to"/> where <paramref name="from"/> is, turned and sized the same.</summary>
    public static void SetTransformValues(Transform from, Transform to)
    {
        to.Position = from.Position;
        to.EulerAngles = from.EulerAngles;
        to.LocalScale = from.LocalScale;
    }

    public Vector3 GetBrushCursorPosition() => brushCursor?.Transform.Position ?? brushCursorPosition;

    public Vector3 GetBrushCursorRotation() => brushCursor?.Transform.EulerAngles ?? brushCursorRotation;

    public Vector3 GetBrushCursorScale() => brushCursor?.Transform.LocalScale ?? brushCursorScale;

    public bool IsBold() => brushCursorText?.IsBold ?? isBold;

    public bool IsItalic() => brushCursorText?.IsItalic ?? isItalic;

    public void SetBold(bool state)
    {
        isBold = state;
        if (brushCursorText == null) return;
        brushCursorText.FontStyle = Style(state, brushCursorText.IsItalic);
    }

    public void SetItalic(bool state)
    {
        isItalic = state;
        if (brushCursorText == null) return;
        brushCursorText.FontStyle = Style(brushCursorText.IsBold, state);
    }

    private static FontStyle Style(bool bold, bool italic) =>
        bold ? italic ? FontStyle.BoldItalic : FontStyle.Bold : italic ? FontStyle.Italic : FontStyle.Normal;

    /// <summary>Takes the cursor's live placement (and a text decal's text, style and font) into the record.</summary>
    public void SaveState(IReadOnlyList<Font>? fonts)
    {
        brushCursorPosition = GetBrushCursorPosition();
        brushCursorRotation = GetBrushCursorRotation();
        brushCursorScale = GetBrushCursorScale();
        if (!isText || brushCursorText == null) return;
        text = brushCursorText.Text;
        isBold = brushCursorText.IsBold;
        isItalic = brushCursorText.IsItalic;
        var index = -1;
        if (fonts != null)
            for (var i = 0; i < fonts.Count; i++)
                if (ReferenceEquals(fonts[i], brushCursorText.Font)) { index = i; break; }
        fontId = Math.Max(index, 0);
    }
}
