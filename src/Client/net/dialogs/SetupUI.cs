/*
 * Lets the player set the music and sound volumes and copy the account id. Awake fills the sliders
 * from the saved AudioVolumeInfo and then listens to them; each movement goes straight to the
 * audio object, while storage is written once, in OnDestroy. The bus hears OnSetupUI with true on
 * opening and false on destruction.
 */
using Engine.Scene;
using Engine.UI;

namespace HotFix;

/// <summary>Music and sound volumes, heard at once and saved when the dialog goes; the account id to copy.</summary>
public class SetupUI : Behaviour
{
    public static readonly string ResPath = "UI/SetupUI/SetupUI.prefab";
    public const string CopiedText = "账号ID复制到剪贴板成功!";

    public Button? Cover;
    public Node? Bg;
    public Slider? musicSlider;
    public Slider? soundSlider;
    public Text? ID;

    protected override void Awake()
    {
        Cover = UiUtil.Find<Button>(Node, "Cover");
        UiUtil.AddClick(Cover, OnCoverClick);
        Bg = Node.Find("Bg");
        UiUtil.AddClick(UiUtil.Find<Button>(Bg, "Close"), OnCoverClick);
        musicSlider = UiUtil.Find<Slider>(Bg, "Music/Slider");
        soundSlider = UiUtil.Find<Slider>(Bg, "Sound/Slider");
        var volume = AudioVolumeInfo.Get();
        // Set before listening, so opening changes no volume.
        musicSlider?.SetValueWithoutNotify(volume.musicValue);
        soundSlider?.SetValueWithoutNotify(volume.voiceValue);
        musicSlider?.OnValueChanged.AddListener(OnMusicSliderChange);
        soundSlider?.OnValueChanged.AddListener(OnSoundSliderChange);
        ID = UiUtil.Find<Text>(Bg, "ID");
        UiUtil.SetText(ID, "ID : " + AccountId);
        UiUtil.AddClick(UiUtil.Find<Button>(ID?.Node, "Copy"), OnCopy);
        DialogUtil.Bloop(Bg);
        DialogUtil.Bus?.Fire(EventType.OnSetupUI, true);
        DialogUtil.Audio?.PlayPopUp();
    }

    /// <summary>
    /// Label and clipboard both use this, so the copied text matches the one shown; a missing id
    /// becomes an empty text.
    /// </summary>
    private static string AccountId => (MainDataMgr.id ?? "").ToUpperInvariant();

    public void OnMusicSliderChange(float value) => DialogUtil.Audio?.SetBgSource(value);

    public void OnSoundSliderChange(float value) => DialogUtil.Audio?.SetFgSource(value);

    public void OnCopy()
    {
        ClipboardHelper.CopyToClipboard(AccountId);
        DialogUtil.Toast(CopiedText);
    }

    public void OnCoverClick() => DialogUtil.PopTop();

    protected override void OnDestroy()
    {
        // Saving here covers each way the dialog can go, not only its close buttons. A slider that
        // was not found is saved as 1.
        AudioVolumeInfo.Save(musicSlider?.Value ?? 1, soundSlider?.Value ?? 1);
        DialogUtil.Bus?.Fire(EventType.OnSetupUI, false);
    }
}
