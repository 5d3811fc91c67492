using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;

namespace Velmora.Game.Foundation;

/// <summary>The parts of the toast template: its rectangle, label, icon and the icon sprites by toast type.</summary>
public sealed class MessageReference : Component
{
    public UiRect? containerObject { get; set; }
    public Label? msg_text { get; set; }
    public Image? messageIcon { get; set; }
    public Sprite[] messageSprites { get; set; } = Array.Empty<Sprite>();

    protected override void OnStart()
    {
        if (!msg_text.IsAlive()) return;
        var font = FontAssetManager.GetFontAsset(0);
        if (font != null) msg_text!.CustomFont = font;
        msg_text!.Enabled = true;
    }

    /// <summary>Shows the icon of a toast type; a type outside the sprite list takes the nearest one.</summary>
    public void setSprite(int type)
    {
        if (!messageIcon.IsAlive() || messageSprites.Length == 0) return;
        messageIcon!.Sprite = messageSprites[Math.Clamp(type, 0, messageSprites.Length - 1)];
    }

    /// <summary>Builds the "Message" template: a screen canvas above every overlay with one toast bar.</summary>
    public static SceneObject BuildTemplate()
    {
        var canvas = UiFactory.Canvas(SSTools.TemplateName, sortOrder: 950);
        var bar = UiFactory.Panel(canvas.Transform, "Container", new Color(0.08f, 0.09f, 0.12f, 0.92f));
        bar.Rect.SizeDelta = new Vector2(660f, 64f);
        bar.RaycastTarget = false;
        var icon = UiFactory.Image(bar.Transform, "Icon", Color.White, GameSprites.ToastIcons[0]);
        icon.Rect.AnchorMin = icon.Rect.AnchorMax = new Vector2(0f, 0.5f);
        icon.Rect.SizeDelta = new Vector2(44f, 44f);
        icon.Rect.AnchoredPosition = new Vector2(38f, 0f);
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        var label = UiFactory.Label(bar.Transform, "", 24f, TextAlign.Left, UiTheme.Text, "Text");
        label.Rect.Stretch();
        label.Rect.OffsetMin = new Vector2(72f, 0f);
        label.Rect.OffsetMax = new Vector2(-18f, 0f);
        label.Wrap = false;
        label.AutoSizeMin = 14f;
        var reference = canvas.AddComponent<MessageReference>();
        reference.containerObject = bar.Rect;
        reference.msg_text = label;
        reference.messageIcon = icon;
        reference.messageSprites = GameSprites.ToastIcons;
        return canvas.Object;
    }
}
