using Velmora.Engine;
using Velmora.Game.Foundation;
using Velmora.Game.Livery;

namespace Velmora.Game.Garage;

public sealed partial class CarColor
{
    private bool IsOpen => menuManager?.specPos == MenuScreen.Section.BodyPaint;

    private void SetDecalClosePanel(bool state) => decalShopManager?.SetDecalClosePanel(state);

    private void SetDecalShopRect(bool disabled) => decalShopRectAnimator?.SetBool(DecalShopRectParameter, disabled);

    private void ShowSpecialList(bool state)
    {
        specialColorPanel?.SetActive(state);
        if (state && specialColorScrollRect != null) specialColorScrollRect.NormalizedPosition = new System.Numerics.Vector2(0f, 1f);
    }

    private void SetLabel(int type)
    {
        if (colorMaterial != null && type >= 0 && type < colorNames.Count) colorMaterial.Text = colorNames[type];
    }

    /// <summary>Opens the screen: the saved finish, the picker on the saved colour (or the special list).</summary>
    public void Enter()
    {
        Record(nameof(Enter));
        placementObject?.SetActive(false);
        windowTintPanel?.SetActive(false);
        neonTogglePanel?.SetActive(false);
        colorTypePanel?.SetActive(true);
        colorType = Prefs.GetInt(Key("BodyType"), 0);
        // Opening the screen switches the design off: the player is about to paint.
        if (HasDesign) Prefs.SetInt(Key("CustomTexture"), 0);
        if (IsSpecialEntry(colorType))
        {
            SetDecalClosePanel(false);
            ShowPicker(false);
            var k = Prefs.GetInt(Key("SpecialColor"), -1);
            if (k >= 0 && k < Specials.Count && Prefs.GetInt(Key("BodyType"), 0) == SpecialFinish)
            {
                SetSpecialColor(k);
                Shop?.SetPurchaseButton3(true, true, Specials[k].price, Specials[k].priceUnit);
            }
            ShowSpecialList(true);
        }
        else
        {
            if (liveryCreator != null) LiveryCreator.Run(liveryCreator, liveryCreator.LoadDecals(CarIndex), nameof(LiveryCreator.LoadDecals));
            changeMaterial?.DisableKeyword("USE_FRESNEL");
            if (changeMaterial != null) changeMaterial.Color = Color.White;
            SetCustomTexture(0);
            UpdatePickerColor();
            ShowPicker(true);
            colorSettingPanel?.SetActive(true);
            SetDecalClosePanel(true);
            ShowSpecialList(false);
        }
        SetLabel(colorType);
    }

    /// <summary>Leaves the screen: the saved paint goes back on the car.</summary>
    public void Exit()
    {
        Record(nameof(Exit));
        SetColor();
        Shop?.SetPurchaseButton3(false, false, 0, 0);
        ShowSpecialList(false);
    }

    /// <summary>The picker moved: previews the colour and shows the price unless it is the saved paint.</summary>
    internal void OnPickerChanged(Color c)
    {
        if (!IsOpen || changeMaterial == null || liveryCreator?.selectedBrushCursor != null) return;
        var finish = Finish(colorType);
        if (SameColor(c, lastColor) && lastColorType == colorType)
        {
            Shop?.ExitPurchaseButton(1);
            SetDecalShopRect(false);
        }
        else
        {
            Shop?.EnterPurchaseButton(1, 0, finish.price, finish.priceUnit);
            SetDecalShopRect(true);
            cancelButton?.SetActive(true);
        }
        SetCanvasColor(c);
        changeMaterial.SetFloat("_Metallic", finish.metallic);
        changeMaterial.SetFloat("_Smoothness", finish.smoothness);
        changeMaterial.SetFloat("_FresnelPower", finish.fresnelPower);
    }

    /// <summary>Exact colour equality, as the picker reports colours (the purchase itself compares two decimals).</summary>
    public static bool SameColor(Color a, Color b)
    {
        var dr = a.R - b.R; var dg = a.G - b.G; var db = a.B - b.B; var da = a.A - b.A;
        return dr * dr + dg * dg + db * db + da * da < 1e-10f;
    }

    /// <summary>A finish chosen: <paramref name="lastType"/> is the one left, -1 from the finish buttons.</summary>
    public void colorTypeEnter(int type, int lastType)
    {
        Record(nameof(colorTypeEnter));
        colorType = type;
        if (!IsOpen) return;
        SetLabel(type);
        if (IsSpecialEntry(type))
        {
            ShowSpecialColorOptions();
            return;
        }
        if (IsAlreadyPurchased())
        {
            Shop?.ExitPurchaseButton(1);
            SetDecalClosePanel(true);
        }
        else
        {
            // Each finish is sold in its own currency, as the picker shows it.
            var finish = Finish(type);
            Shop?.EnterPurchaseButton(1, 0, finish.price, finish.priceUnit);
            SetDecalClosePanel(false);
        }
        ShowSpecialList(false);
        ShowPicker(true);
        if (IsSpecialEntry(lastType))
        {
            SetCustomTexture(0);
            if (liveryCreator != null) LiveryCreator.Run(liveryCreator, liveryCreator.LoadDecals(CarIndex), nameof(LiveryCreator.LoadDecals));
            changeMaterial?.DisableKeyword("USE_FRESNEL");
            if (changeMaterial != null) changeMaterial.Color = Color.White;
            Shop?.SetPurchaseButton3(false, false, 0, 0);
            if (picker != null) picker.Color = Color.White;
            else OnPickerChanged(Color.White);
        }
        if (changeMaterial == null) return;
        changeMaterial.SetFloat("_Metallic", Finish(type).metallic);
        changeMaterial.SetFloat("_Smoothness", Finish(type).smoothness);
        changeMaterial.DisableKeyword("USE_FRESNEL");
        // While the canvas is on the car its colour is the paint's colour (the material's own stays white).
        var shown = liveryCreator != null && ReferenceEquals(changeMaterial.GetTexture("_MainTex"), liveryCreator.canvasTexture)
            ? CanvasColor : changeMaterial.Color;
        picker?.SetColorWithoutNotify(shown);
    }

    /// <summary>The special paint list in place of the picker.</summary>
    public void ShowSpecialColorOptions()
    {
        Shop?.ExitPurchaseButton(1);
        ShowPicker(false);
        SetDecalClosePanel(false);
        ShowSpecialList(true);
        var k = Prefs.GetInt(Key("SpecialColor"), -1);
        if (k >= 0 && k < Specials.Count && Prefs.GetInt(Key("BodyType"), 0) == SpecialFinish)
        {
            Shop?.SetPurchaseButton3(true, true, Specials[k].price, Specials[k].priceUnit);
            SetColor();
        }
    }

    /// <summary>A special paint of the list pressed: previewed; one bought before for this car is applied at once.</summary>
    public void TrySpecialColor(int k)
    {
        if (k < 0 || k >= Specials.Count) return;
        selectedSpecialColor = k;
        SetSpecialColor(k);
        var owned = Prefs.GetInt(Key("PurchasedSpecialColors" + k), 0) == 1 || Prefs.GetInt(Key("SpecialColor"), -1) == k;
        if (owned)
        {
            Prefs.SetInt(Key("SpecialColor"), k);
            Prefs.SetInt(Key("BodyType"), SpecialFinish);
            if (HasDesign) Prefs.SetInt(Key("CustomTexture"), 0);
            for (var i = colorTypes.Count - 1; i >= 0; i--)
                if (colorTypes[i].isSpecialColorOption) { lastColorType = i; break; }
        }
        Shop?.SetPurchaseButton3(true, owned, Specials[k].price, Specials[k].priceUnit);
    }

    /// <summary>The purchase button at the paint screen: the shown price in the shown currency.</summary>
    public void BuyColor(int price, int priceUnit, bool isFree)
    {
        if (colorType == SpecialFinish)
        {
            SaveSpecialColor();
            return;
        }
        if (IsAlreadyPurchased())
        {
            ShowToast.showToastOnUiThread(AlreadyPaintedToast);
            return;
        }
        if (!MarketManager.TakeMoney(price, 1, priceUnit)) return;
        SetDecalShopRect(false);
        SaveNonSpecialColor();
        decalManager?.ReloadData();
        Shop?.ExitPurchaseButton(1);
    }

    /// <summary>Buys the special paint last tried (nothing when it is the saved one).</summary>
    public void SaveSpecialColor()
    {
        var k = selectedSpecialColor;
        if (k == Prefs.GetInt(Key("SpecialColor"), -1) || k < 0 || k >= Specials.Count) return;
        var s = Specials[k];
        if (!MarketManager.TakeMoney(s.price, 1, s.priceUnit)) return;
        SetMainTexture(null);
        Prefs.SetInt(Key("SpecialColor"), k);
        Prefs.SetInt(Key("PurchasedSpecialColors" + k), 1);
        Prefs.SetInt(Key("BodyType"), SpecialFinish);
        if (HasDesign) Prefs.SetInt(Key("CustomTexture"), 0);
        Shop?.SetPurchaseButton3(false, false, 0, 0);
        menuManager?.GoBack();
    }

    private static double Round2(float v) => Math.Round((double)v, 2, MidpointRounding.ToEven);

    /// <summary>Whether the chosen finish and colour are the saved ones (colours compared to two decimals).</summary>
    public bool IsAlreadyPurchased()
    {
        if (Prefs.GetInt(Key("SpecialColor"), -1) != -1 || Prefs.GetInt(Key("BodyType"), 0) != colorType) return false;
        var c = CanvasColor;
        return Round2(Prefs.GetFloat(Key("BodyR"))) == Round2(c.R)
            && Round2(Prefs.GetFloat(Key("BodyG"))) == Round2(c.G)
            && Round2(Prefs.GetFloat(Key("BodyB"))) == Round2(c.B);
    }

    /// <summary>Saves the chosen plain paint.</summary>
    public void SaveNonSpecialColor()
    {
        var c = CanvasColor;
        Prefs.SetFloat(Key("BodyR"), c.R);
        Prefs.SetFloat(Key("BodyG"), c.G);
        Prefs.SetFloat(Key("BodyB"), c.B);
        SetCustomTexture(0);
        lastColor = c;
        lastColorType = colorType;
        Prefs.SetInt(Key("BodyType"), colorType);
        Prefs.SetInt(Key("SpecialColor"), -1);
        if (HasDesign) Prefs.SetInt(Key("CustomTexture"), 0);
        if (!IsSpecialEntry(colorType)) SetDecalClosePanel(true);
        if (liveryCreator != null) LiveryCreator.Run(this, liveryCreator.SaveTextureCoroutine(), nameof(Livery.LiveryCreator.SaveTextureCoroutine));
    }

    /// <summary>The livery editor binds its canvas to the car's paint.</summary>
    public void SetRenderTexture(Engine.Rendering.Texture texture)
    {
        picker?.SetColorWithoutNotify(CanvasColor);
        if (Prefs.GetInt(Key("CustomTexture"), 0) == 1)
        {
            SetDecalClosePanel(false);
            return;
        }
        SetMainTexture(texture);
        changeMaterial?.SetTextureScale("_MainTex", System.Numerics.Vector2.One);
        SetCanvasColor(new Color(Prefs.GetFloat(Key("BodyR")), Prefs.GetFloat(Key("BodyG")), Prefs.GetFloat(Key("BodyB")), 1f));
    }

    /// <summary>The picker back on the saved colour (notifying, so the preview follows).</summary>
    public void UpdatePickerColor()
    {
        if (picker != null) picker.Color = lastColor;
        else OnPickerChanged(lastColor);
    }

    /// <summary>The design button shows exactly when <paramref name="state"/> is set and the car has a design.</summary>
    public void UpdateCustomTexture(bool state)
    {
        Record(nameof(UpdateCustomTexture) + "(" + (state ? "true" : "false") + ")");
        customTextureButton?.SetActive(state && HasDesign);
    }

    /// <summary>The design button: the design on or off, free.</summary>
    public void ChangeCustomTexture()
    {
        Prefs.SetInt(Key("CustomTexture"), Prefs.GetInt(Key("CustomTexture"), 0) == 1 ? 0 : 1);
        SetColor();
    }

    /// <summary>Cancel: the saved paint back on the car and in the picker.</summary>
    public void RestoreColor()
    {
        colorType = Prefs.GetInt(Key("BodyType"), 0);
        SetLabel(colorType);
        var special = IsSpecialEntry(colorType);
        ShowSpecialList(special);
        ShowPicker(!special);
        if (!special)
        {
            SetCanvasColor(new Color(Prefs.GetFloat(Key("BodyR")), Prefs.GetFloat(Key("BodyG")), Prefs.GetFloat(Key("BodyB")), 1f));
            UpdatePickerColor();
            SetDecalClosePanel(true);
            SetDecalShopRect(false);
        }
        else
        {
            var k = Prefs.GetInt(Key("SpecialColor"), -1);
            if (k >= 0 && k < Specials.Count && Prefs.GetInt(Key("BodyType"), 0) == SpecialFinish)
            {
                Shop?.SetPurchaseButton3(true, true, Specials[k].price, Specials[k].priceUnit);
                SetColor();
            }
        }
        Shop?.ExitPurchaseButton(1);
    }
}

/// <summary>One entry of the special paint list.</summary>
public sealed class PaintSelector : Component
{
    public CarColor? carColor;
    public IMenuScreens? menuManager;

    public void SelectColor(int colorIndex) => carColor?.TrySpecialColor(colorIndex);
}
