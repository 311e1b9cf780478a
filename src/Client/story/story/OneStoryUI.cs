/*
 * Steps through a section's dialogue rows, from FirstRow to the first row id the table lacks. Init
 * resets the stage and calls OnNextButtonClick, which clears the line and starts PlayRow through
 * PlayGuarded; PlayRow dresses the stage, types the text, advances RowId and then frees the next
 * button or, in auto mode, waits and calls OnNextButtonClick itself. IsCompleted is the gate
 * between rows: false while one plays, so taps and the auto toggle cannot start a second. Init has
 * to run after Awake, which finds the nodes and opens that gate. EndStory closes a replay or
 * reports to the server.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Graphics;
using Engine.Scene;
using Engine.Skeletal;
using Engine.Tasks;
using Engine.Tweens;
using Engine.UI;
using HallPB;
using HotFix;
using HotFix.ExcelTableMgr;
using StoryRow = HotFix.ExcelTable.Story;

namespace Story;

/// <summary>
/// Plays one section's dialogue row by row: backdrop, up to four characters, music, the speaker's
/// name and the typed line; at the end tells the server the section was played (not on a replay).
/// </summary>
public sealed class OneStoryUI : Behaviour
{
    public static readonly string ResPath = "Scene/Story/OneStoryUI.prefab";

    public const string Narrator = "旁白";
    public const string CharacterPath = "CharSP/{0}/{1}.prefab";
    public const string BackdropPath = "Backdrop/{0}/{1}.png";
    public const string MusicPath = "Audio/Story/{0}/{1}.mp3";
    public const string AutoSprite = "Scene/Story/Sprites/Auto.png";
    public const string AutoCancelSprite = "Scene/Story/Sprites/AutoCancel.png";
    public const int FirstRow = 101;
    public const float FadeInSeconds = 0.6f;
    public const float MixSeconds = 0.5f;
    public const float SkipDelaySeconds = 5f;

    /// <summary>Typing speed in characters per second.</summary>
    public int WordSecond = 16;

    public new Text? Name;
    public Text? Content;
    public Image? YLine;
    public SkeletonGraphic? ClickTip;
    public Button? NextButton;
    public Image? Bg;
    public Button? Skip;
    public Button? Auto;

    public int StoryId;
    public bool IsFinish;
    public int RowId;
    public int BackId;

    public AudioSource? AudioA;
    public AudioSource? AudioB;
    public AudioSource? CurrAudio;
    public AudioSource? OtherAudio;
    public int MusicId;

    /// <summary>
    /// Character id standing at each place 1 to 4, 0 for an empty place. Init must fill all four
    /// keys, because SetStage reads them by index.
    /// </summary>
    public Dictionary<int, int> CurrPosDic = [];
    public Dictionary<int, Node?> CurrPosSpineDic = [];
    public Dictionary<int, Node?> PosTransDic = [];
    /// <summary>
    /// Ids on stage before the current row, used to tell a newcomer from a figure that changes
    /// place.
    /// </summary>
    public HashSet<int> OldPosSet = [];

    public bool isAuto;
    public bool IsCompleted;
    public Task? CurrVideo;
    /// <summary>
    /// Belongs to the row in play: OnNextButtonClick makes a new one per row and OnDestroy cancels
    /// the latest, which ends its delays.
    /// </summary>
    public CancellationTokenSource? Cts;

    /// <summary>Seconds a line of the given length takes to type.</summary>
    public static double TypeSeconds(int length, int wordSecond = 16) => length / (double)wordSecond;

    /// <summary>Seconds auto mode waits after a typed line before the next one.</summary>
    public static double AutoWaitSeconds(int length) => Math.Max(length / 12.0, 1.0);

    /// <summary>The line as shown: every "##" replaced by the player's nickname.</summary>
    public static string LineOf(string? content, string? nickName) => (content ?? "").Replace("##", nickName ?? "", StringComparison.Ordinal);

    protected override void Awake()
    {
        SharedDialogs.AddReturn(Node);
        Name = UiUtil.Find<Text>(Node, "Dialog/YLine/Name");
        Content = UiUtil.Find<Text>(Node, "Dialog/YLine/Content");
        YLine = UiUtil.Find<Image>(Node, "Dialog/YLine");
        ClickTip = UiUtil.Find<SkeletonGraphic>(Node, "Dialog/YLine/ClickTip");
        NextButton = UiUtil.Find<Button>(Node, "Dialog/NextButton");
        Bg = UiUtil.Find<Image>(Node, "Bg");
        Skip = UiUtil.Find<Button>(Node, "Skip");
        Auto = UiUtil.Find<Button>(Node, "Auto");
        AudioA = UiUtil.Find<AudioSource>(Node, "AudioA");
        AudioB = UiUtil.Find<AudioSource>(Node, "AudioB");
        UiUtil.AddClick(NextButton, OnNextButtonClick);
        var volume = AudioVolumeInfo.Get().musicValue;
        foreach (var source in new[] { AudioA, AudioB })
        {
            if (source != null)
            {
                source.Loop = true;
                source.Volume = volume;
            }
        }
        if (HotFix.Singleton<AudioMgr>.Exsit())
        {
            HotFix.Singleton<AudioMgr>.Instance.StopHomeAudio();
        }
        UiUtil.AddClick(Skip, OnSkipClick);
        if (Skip != null)
        {
            Skip.Interactable = false;
        }
        UiUtil.AddClick(Auto, OnAutoClick);
        isAuto = false;
        // Init's first OnNextButtonClick returns at once unless this is set beforehand.
        IsCompleted = true;
    }

    protected override void OnDestroy()
    {
        // Stops a row that is waiting in a delay, so it does not go on to touch the destroyed
        // panel's texts.
        Cts?.Cancel();
        AudioA?.Stop();
        AudioB?.Stop();
        // At shutdown the start-up object that runs the home music may be gone already.
        if (HotFix.Singleton<AudioMgr>.Exsit() && ProcessRoot.Host is { IsDestroyed: false })
        {
            HotFix.Singleton<AudioMgr>.Instance.StartHomeAudio();
        }
        AssetLoader.Instance.Unload();
    }

    public void Init(int StoryId, bool IsFinish)
    {
        StartRoutine(EnableSkip());
        this.StoryId = StoryId;
        this.IsFinish = IsFinish;
        ended = false;
        // For MusicId here and BackId below, 0 means nothing loaded yet: the first row with
        // another id triggers a load, while a first row with 0 leaves them alone.
        MusicId = 0;
        CurrAudio = null;
        OtherAudio = null;
        RowId = FirstRow;
        BackId = 0;
        for (var p = 1; p <= 4; p++)
        {
            CurrPosDic[p] = 0;
            CurrPosSpineDic[p] = null;
            PosTransDic[p] = Node.Find(string.Format(CultureInfo.InvariantCulture, "Dialog/Pos{0}", p));
        }
        // Comes last, because it plays the first row at once from the fields set above.
        OnNextButtonClick();
    }

    private IEnumerator EnableSkip()
    {
        yield return new WaitSeconds(SkipDelaySeconds);
        if (Skip != null)
        {
            Skip.Interactable = true;
        }
    }

    public void OnNextButtonClick()
    {
        // Either a row is still playing or the dialogue has run out: PlayRow leaves IsCompleted
        // false when it finds no further row, so nothing plays beyond the end.
        if (!IsCompleted)
        {
            return;
        }
        ClearLine(NextButton, ClickTip, Name, Content);
        IsCompleted = false;
        Cts = new CancellationTokenSource();
        // Not awaited: the task runs on by itself, and PlayGuarded catches what it throws, since
        // no caller would see it.
        CurrVideo = PlayGuarded(Cts.Token);
    }

    private async Task PlayGuarded(CancellationToken token)
    {
        try
        {
            await PlayRow(token);
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception ex)
        {
            // A broken row must not leave the player without a way on.
            FrameworkLog.Error("OneStoryUI: row " + RowId + " of story " + StoryId + " failed: " + ex.Message);
            // If the row failed before RowId was raised, the next tap tries that same row again.
            if (!IsDestroyed)
            {
                IsCompleted = true;
                if (NextButton != null)
                {
                    NextButton.Interactable = true;
                }
            }
        }
    }

    /// <summary>The row, or none when the row or the whole dialogue table is missing (a missing table is logged).</summary>
    private StoryRow? RowOf(int rowId)
    {
        // A missing table is treated like a missing row, so the dialogue ends through EndStory
        // instead of leaving the player on an empty panel.
        try
        {
            return StoryXMgr.GetOneStory(StoryId, rowId);
        }
        catch (FileNotFoundException)
        {
            FrameworkLog.Error("OneStoryUI: no dialogue table for story " + StoryId);
            return null;
        }
    }

    private async Task PlayRow(CancellationToken token)
    {
        var row = RowOf(RowId);
        // Rows are expected without gaps, so the first missing id is the end: with rows 101 to
        // 130, RowId 131 lands here.
        if (row == null)
        {
            EndStory();
            return;
        }
        SetBackdrop(row.Back);
        SetMusic(row.Music);
        // False means the panel was destroyed during loading, so nothing below may touch its
        // nodes.
        if (!await SetStage(row, token))
        {
            return;
        }
        // Narration has neither a speaker's name nor the YLine picture; the else branch has to
        // switch the picture back on for the next speaker.
        if (row.Name == Narrator)
        {
            UiUtil.SetText(Name, "");
            if (YLine != null)
            {
                YLine.Enabled = false;
            }
        }
        else
        {
            if (YLine != null)
            {
                YLine.Enabled = true;
            }
            UiUtil.SetText(Name, row.Name ?? "");
        }
        var line = LineOf(row.Content, MainDataMgr.userDB?.UserAttribute?.RoleNickName);
        var length = line.Length;
        // At 16 characters a second, 33 characters take 2.0625 s; the delay below cuts that to
        // whole milliseconds, 2.062 s, and holds the row open while the text tweens run.
        var seconds = (float)TypeSeconds(length, WordSecond);
        if (Content != null)
        {
            Content.TweenTypeText(line, seconds);
            Content.TweenAlpha(1, seconds);
        }
        await GameTask.Delay((int)(seconds * 1000) / 1000f, token);
        if (ClickTip != null)
        {
            ClickTip.Node.SetActive(true);
            ClickTip.AnimationState?.SetAnimation(0, "animation", true);
        }
        // Raised before either way onward, because OnNextButtonClick plays whatever row RowId
        // names.
        RowId += 1;
        if (isAuto)
        {
            // The pause grows with the text but lasts at least one second: 60 characters wait 5 s,
            // 6 characters wait 1 s.
            await GameTask.Delay((float)AutoWaitSeconds(length), token);
            // Must come before the call, or OnNextButtonClick would turn back at its gate.
            IsCompleted = true;
            OnNextButtonClick();
        }
        else
        {
            IsCompleted = true;
            if (NextButton != null)
            {
                NextButton.Interactable = true;
            }
        }
    }

    private void SetBackdrop(int back)
    {
        if (back == BackId)
        {
            return;
        }
        BackId = back;
        var row = ExcelManager.Lookup(ExcelManager.BackdropDic, back);
        if (Bg != null)
        {
            // An id without a table row clears the picture; otherwise the folder comes from the
            // row and the file name from the id.
            Bg.Sprite = row == null ? null : AssetMgr.Hall.LoadAsset<Sprite>(string.Format(CultureInfo.InvariantCulture, BackdropPath, row.ResPath, back), Node);
        }
    }

    private void SetMusic(int music)
    {
        if (music == MusicId)
        {
            return;
        }
        MusicId = music;
        // The sources take turns: AudioA for the first track after Init, AudioB for the second,
        // then AudioA again.
        if (CurrAudio == null || CurrAudio == AudioB)
        {
            CurrAudio = AudioA;
            OtherAudio = AudioB;
        }
        else
        {
            CurrAudio = AudioB;
            OtherAudio = AudioA;
        }
        if (CurrAudio != null)
        {
            CurrAudio.Stop();
            CurrAudio.Clip = AssetMgr.Hall.LoadAsset<AudioClip>(string.Format(CultureInfo.InvariantCulture, MusicPath, music, music), Node);
            CurrAudio.Play();
        }
        OtherAudio?.Stop();
    }

    /// <summary>Places the row's characters; false when the panel went away while a figure loaded.</summary>
    private async Task<bool> SetStage(StoryRow row, CancellationToken token)
    {
        OldPosSet = CurrPosDic.Values.Where(id => id != 0).ToHashSet();
        var wanted = new Dictionary<int, (int Id, string? Anim)>();
        (int, string?)[] fields = [(row.Pos1, row.Anim1), (row.Pos2, row.Anim2), (row.Pos3, row.Anim3), (row.Pos4, row.Anim4)];
        for (var n = 1; n <= 4; n++)
        {
            if (fields[n - 1].Item1 != 0)
            {
                wanted[n] = fields[n - 1];
            }
        }
        for (var p = 1; p <= 4; p++)
        {
            var old = CurrPosSpineDic.GetValueOrDefault(p);
            if (wanted.TryGetValue(p, out var want))
            {
                if (CurrPosDic[p] != 0 && CurrPosDic[p] == want.Id)
                {
                    PlayAnimation(old, want.Anim ?? "");
                    continue;
                }
                // The old figure goes before the new one loads, so the place stands empty during
                // the await.
                old?.Destroy();
                CurrPosSpineDic[p] = null;
                CurrPosDic[p] = want.Id;
                var path = string.Format(CultureInfo.InvariantCulture, CharacterPath, want.Id, want.Id);
                var clone = await AssetMgr.Hall.Clone_Async(path);
                // The panel can be closed during the await. The clone has not been put under it
                // yet, so it has to be destroyed here.
                if (IsDestroyed || Node.IsDestroyed)
                {
                    FrameworkLog.Info("this == null.");
                    clone?.Destroy();
                    return false;
                }
                token.ThrowIfCancellationRequested();
                if (clone == null)
                {
                    // A figure the content lacks leaves its place empty; the line still plays.
                    FrameworkLog.Error("OneStoryUI: no character figure " + path);
                    // Back to 0, so the next row that wants this character here tries the load
                    // again.
                    CurrPosDic[p] = 0;
                    continue;
                }
                clone.SetParent(PosTransDic.GetValueOrDefault(p) ?? Node, false);
                clone.LocalPosition = Vector3.Zero;
                clone.LocalScale = Vector3.One;
                PlayAnimation(clone, want.Anim ?? "");
                CurrPosSpineDic[p] = clone;
                // A character already on stage before this row appears at once at its new place; a
                // newcomer fades in. If character 7 moves from place 1 to place 3, it is cloned
                // anew but not faded.
                if (!OldPosSet.Contains(want.Id))
                {
                    SetOpacity(clone, 0);
                    if (clone.GetComponent<SkeletonGraphic>() is { } figure)
                    {
                        figure.TweenAlpha(1, FadeInSeconds);
                    }
                }
            }
            else
            {
                // A place the row leaves at 0 is emptied, so each row describes the whole stage
                // and not a change to it.
                CurrPosDic[p] = 0;
                old?.Destroy();
                CurrPosSpineDic[p] = null;
            }
        }
        return true;
    }

    public void OnAutoClick()
    {
        isAuto = !isAuto;
        if (Auto?.GetComponent<Image>() is { } image)
        {
            image.Sprite = AssetMgr.Hall.LoadAsset<Sprite>(isAuto ? AutoCancelSprite : AutoSprite, Node);
            image.SetNativeSize();
        }
        // While a row plays, the new setting waits until PlayRow reads isAuto at the end of its
        // line.
        if (!IsCompleted)
        {
            return;
        }
        // Between rows nothing is running that could go on by itself, so switching auto on has to
        // start the next row.
        if (isAuto)
        {
            OnNextButtonClick();
        }
        else if (NextButton != null)
        {
            NextButton.Interactable = true;
        }
    }

    public void OnSkipClick() => EndStory();

    // One end per play: a second tap would send a second end, whose answer closes the first one's rewards.
    private bool ended;

    public void EndStory()
    {
        if (ended)
        {
            return;
        }
        ended = true;
        if (IsFinish)
        {
            // A replay is not reported, so there is no reply to wait for and the panel closes
            // itself.
            SceneMgr.UIMgr?.TryPop();
            return;
        }
        // The panel stays open here; StoryUI pops it when the reply arrives.
        ScreenNet.Send(ProtoCode.EOneStoryEnd, new OneStoryEnd { StoryId = StoryId });
    }

    /// <summary>Loops an animation on track 0, mixing from the one playing; a name the figure lacks is logged and skipped.</summary>
    public static void PlayAnimation(Node? figure, string animationName)
    {
        var state = figure?.GetComponent<SkeletonGraphic>()?.AnimationState;
        if (figure == null || state == null)
        {
            return;
        }
        try
        {
            if (state.Data.FindAnimation(animationName) == null)
            {
                // Caught at the end of this method: the throw turns a missing name into a warning,
                // and the figure keeps what it was doing.
                throw new InvalidOperationException("no animation named " + animationName);
            }
            // An animation that is already playing is left alone, so it does not jump back to its
            // start when the next row repeats it.
            var current = state.GetCurrent(0);
            if (current == null || string.IsNullOrEmpty(current.Animation.Name))
            {
                state.SetAnimation(0, animationName, true);
            }
            else if (current.Animation.Name != animationName)
            {
                state.Data.SetMix(current.Animation.Name, animationName, MixSeconds);
                state.SetAnimation(0, animationName, true);
            }
        }
        catch (Exception ex)
        {
            FrameworkLog.Warning(figure.Name + " " + animationName + " PlayAnimation : " + ex.Message);
        }
    }

    /// <summary>Empties a dialog line before the next one types out: no tap, no tip, no text.</summary>
    public static void ClearLine(Button? next, SkeletonGraphic? tip, Text? name, Text? content)
    {
        if (next != null)
        {
            next.Interactable = false;
        }
        if (tip != null)
        {
            tip.AnimationState?.ClearTracks();
            tip.Node.SetActive(false);
        }
        UiUtil.SetText(name, "");
        UiUtil.SetText(content, "");
        // PlayRow fades the text up to 1, which needs it to start at 0.
        SetTextOpacity(content, 0);
    }

    public static void SetTextOpacity(Text? text, float opacity)
    {
        if (text != null)
        {
            text.Alpha = opacity;
        }
    }

    public static void SetOpacity(Node? figure, float alpha)
    {
        if (figure?.GetComponent<SkeletonGraphic>() is { } graphic)
        {
            graphic.Alpha = alpha;
        }
    }
}
