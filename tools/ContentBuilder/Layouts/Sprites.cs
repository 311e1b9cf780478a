/*
 * Holds the asset paths that tie drawing code to layouts: a picture is added to the module under
 * one of these strings, and layouts name the same string. The folder in a path also picks the
 * bundle, through the prefix rules in HallModule.BundleOf.
 */
namespace ContentBuilder.Layouts;

/// <summary>Paths of the shared pictures inside the module.</summary>
public static class Sprites
{
    public const string White = "UI/Common/Sprites/White.png";
    public const string Round = "UI/Common/Sprites/Round.png";
    public const string Panel = "UI/Common/Sprites/Panel.png";
    public const string PanelHeader = "UI/Common/Sprites/PanelHeader.png";
    public const string ButtonPrimary = "UI/Common/Sprites/ButtonPrimary.png";
    public const string ButtonSecondary = "UI/Common/Sprites/ButtonSecondary.png";
    public const string ButtonLogin = "Scene/Login/UI/Sprites/ButtonLogin.png";
    public const string Toast = "UI/Common/Sprites/Toast.png";
    public const string Track = "UI/Common/Sprites/Track.png";
    public const string TrackFill = "UI/Common/Sprites/TrackFill.png";
    public const string Knob = "UI/Common/Sprites/Knob.png";
    /// <summary>
    /// Lies outside UI/Common, yet a rule of its own in BundleOf puts it into
    /// common_sprites.bundle; without that rule the general UI/ prefix would claim it.
    /// </summary>
    public const string Spinner = "UI/Waiting/Sprites/Spinner.png";
    public const string TapRing = "Spines/Click/Sprites/Ring.png";
    /// <summary>
    /// LoginContent draws this picture, the title and the login button, not HallModule.
    /// </summary>
    public const string LoginBg = "Scene/Login/UI/Sprites/LoginBg.png";
    public const string LoginTitle = "Scene/Login/UI/Sprites/Title.png";
    public const string Coin = "Scene/AdvMall/Sprites/AdvCoin.png";
    public const string Diamond = "Scene/AdvMall/Sprites/AdvDiamond.png";
    public const string Strength = "Scene/AdvMall/Sprites/AdvStrength.png";
}
