using System.Globalization;
using System.Numerics;
using Tapway.Engine;
using Tapway.Game.ads;
using Tapway.Game.art;
using Tapway.Game.audio;
using Tapway.Game.boot;

namespace Tapway.Game.menu;

/// <summary>
/// One song card of the list: open, locked behind a video or locked behind diamonds. Its
/// star badge swells as the card passes the focus band; a tap plays, buys or asks for a video.
/// </summary>
public sealed class InfoSong : Behaviour
{
    /// <summary>The name the song list gives its last card.</summary>
    public const string LastCardName = "endLevel";
    public const float FocusScale = 1.5f;
    public const float FocusFalloff = 0.002f;

    public int idSong;
    public string nameSong = "";
    public string singer = "";
    public float speed;
    public int type;
    public string strLineSong = "";
    public int iStar;
    public int DataLock;
    public int iPer;
    public bool isLock;
    public SpriteRenderer? bgStar;
    public SpriteRenderer? bgLevel;
    public SpriteRenderer? sprVideo;
    public SpriteRenderer? sprDiamond;
    public TextLabel? txtId;
    public TextLabel? txtName;
    public TextLabel? txtPercentPer;
    public TextLabel? txtPrice;
    /// <summary>"Watch best run": shown on an open card whose level has a best run that fits it as it is now.</summary>
    public GameObject? btnWatch;
    /// <summary>Practice from checkpoints, offered on an open card.</summary>
    public GameObject? btnPractice;
    public int price = 100;
    public float angleDJ;
    public bool isPlayingSong;
    public bool isFalseRos;
    public float fFocus;
    public float yDownCenter;
    public float yUpCenter;

    /// <summary>A song the player imported: its artist, density and tempo (hidden on shipped cards).</summary>
    public TextLabel? txtDetail;
    /// <summary>The small remove control of an imported song's card (hidden on shipped cards).</summary>
    public GameObject? btnRemove;

    /// <summary>The widest a name may be drawn; longer names get a smaller size.</summary>
    public float nameWidth = 380f;
    private float _nameSize;

    private Vector3 _nameAt, _percentAt;

    public override void OnCreate()
    {
        if (txtName != null)
        {
            _nameSize = txtName.FontSize;
            _nameAt = txtName.Transform.LocalPosition;
        }
        if (txtPercentPer != null) _percentAt = txtPercentPer.Transform.LocalPosition;
    }

    public void getInfoSong(int idSong, string nameSong, string singer, float speed, int type, string strLineSong)
    {
        this.idSong = idSong;
        this.nameSong = nameSong;
        this.singer = singer;
        this.speed = speed;
        this.type = type;
        this.strLineSong = strLineSong;
    }

    /// <param name="startPreview">Whether the card of the focused song starts its preview (a long list showing a card again does not).</param>
    public void ShowInfo(bool startPreview = true)
    {
        iStar = DATA.getData(DATA.KEYSTAR + Digits(idSong));
        DataLock = DATA.getData(DATA.KEYLOCK + Digits(idSong));
        var locked = DataLock != 1 && type != 0;
        if (locked) ShowLocked();
        else ShowOpen(startPreview);
        if (txtName != null)
        {
            txtName.FontSize = MenuText.FitSize(nameSong, _nameSize > 0 ? _nameSize : txtName.FontSize, nameWidth, txtName.Bold);
            txtName.Text = MenuText.Shorten(nameSong, txtName.FontSize, nameWidth, txtName.Bold);
        }
        ShowImported();
    }

    /// <summary>An imported song's card has a line more (the detail): the name goes up by this, the best by <see cref="PercentLift"/>, clear of the pills under it.</summary>
    public const float DetailLift = 34f;
    public const float PercentLift = 16f;
    /// <summary>What an imported song's name leaves free at its end for the remove control in the card's corner.</summary>
    public const float RemoveRoom = 70f;

    /// <summary>An imported song's card: the density's initial in the badge, "artist · density · tempo", and the remove control.</summary>
    private void ShowImported()
    {
        var found = import.ImportedLevels.current?.Find(idSong);
        if (btnRemove != null) btnRemove.SetActive(found != null);
        if (txtDetail != null) txtDetail.GameObject.SetActive(found != null);
        if (txtName != null) txtName.Transform.LocalPosition = _nameAt + (found != null ? new Vector3(0, DetailLift, 0) : Vector3.Zero);
        if (txtPercentPer != null) txtPercentPer.Transform.LocalPosition = _percentAt + (found != null ? new Vector3(0, PercentLift, 0) : Vector3.Zero);
        if (found is not { } f) return;
        if (txtName != null)
        {
            txtName.FontSize = MenuText.FitSize(nameSong, _nameSize > 0 ? _nameSize : txtName.FontSize, nameWidth - RemoveRoom, txtName.Bold);
            txtName.Text = MenuText.Shorten(nameSong, txtName.FontSize, nameWidth - RemoveRoom, txtName.Bold);
        }
        var density = import.ImportedLevels.DensityName(f.Level.Density);
        if (txtId != null) txtId.Text = density[..1];
        if (txtDetail != null)
        {
            var bpm = Math.Round(f.Song.Bpm).ToString("0", CultureInfo.InvariantCulture) + " BPM";
            var text = f.Song.Artist.Length > 0 ? $"{f.Song.Artist} \u00b7 {density} \u00b7 {bpm}" : $"{density} \u00b7 {bpm}";
            txtDetail.FontSize = MenuText.FitSize(text, 26, nameWidth, false);
            txtDetail.Text = MenuText.Shorten(text, txtDetail.FontSize, nameWidth, false);
        }
    }

    /// <summary>Bound to the remove control: asks first.</summary>
    public void RemoveClick()
    {
        if (Obj.Alive(RemoveSongPanel.instance)) RemoveSongPanel.instance!.Ask(this);
    }

    private void ShowLocked()
    {
        btnWatch?.SetActive(false);
        if (txtId != null) txtId.Text = "";
        if (bgStar != null) bgStar.Color = Color.Clear;
        if (bgLevel != null) bgLevel.SpriteName = MenuArt.LevelLock;
        btnPractice?.SetActive(false);
        if (type == 1)
        {
            Show(txtPrice, false);
            if (txtPercentPer != null) txtPercentPer.Text = "Watch ad to unlock";
            Show(sprVideo, true);
            Show(sprDiamond, false);
        }
        else
        {
            Show(txtPrice, true);
            if (txtPrice != null) txtPrice.Text = Digits(price);
            if (txtPercentPer != null) txtPercentPer.Text = " Use diamond to unlock";
            Show(sprVideo, false);
            Show(sprDiamond, true);
        }
    }

    private void ShowOpen(bool startPreview)
    {
        if (txtId != null) txtId.Text = Digits(idSong);
        if (bgStar != null)
        {
            bgStar.Color = Color.White;
            bgStar.SpriteName = MenuArt.LevelStar + Digits(iStar);
        }
        if (bgLevel != null) bgLevel.SpriteName = MenuArt.LevelOpen;
        btnPractice?.SetActive(true);
        Show(sprVideo, false);
        Show(sprDiamond, false);
        Show(txtPrice, false);
        if (txtPercentPer != null) txtPercentPer.Text = Digits(DATA.getData(DATA.KEYPER + Digits(idSong))) + "% Perfect";
        btnWatch?.SetActive(BestRun() != null);
        if (startPreview && idSong == MenuGameManager.idFocus && Obj.Alive(MUSIC.instance))
        {
            isPlayingSong = true;
            MUSIC.instance!.LoadsongMap(idSong);
            MUSIC.instance.PlaySong();
        }
    }

    public void SongClick()
    {
        if (!MenuGameManager.isActiveButton) return;
        if (type == 0 || DataLock == 1)
        {
            PlayNow();
            return;
        }
        if (type == 1)
        {
            ADS.iStatusADS = 2;
            ADS.levelUnlocking = GameObject;
            if (Obj.Alive(ADS.instance)) ADS.instance!.ShowRewardBasedVideo();
            MenuGameManager.Click();
            return;
        }
        if (DATA.getData(DATA.KEYGEM) >= price)
        {
            DATA.setData(DATA.KEYLOCK + Digits(idSong), 1);
            DATA.setData(DATA.KEYGEM, DATA.getData(DATA.KEYGEM) - price);
            if (Obj.Alive(LoadMenu.instance)) LoadMenu.instance!.updateGemData();
            ShowInfo();
            if (Obj.Alive(SFX.instance)) SFX.instance!.ClipBuySong();
            GameObject.Get<UnlockFlash>()?.Play();
            return;
        }
        if (Obj.Alive(MenuGameManager.instance)) MenuGameManager.instance!.ButtonAddGemClick();
        MenuGameManager.Click();
    }

    public void PlayNow() => Start(run.RunMode.Normal);

    /// <summary>Bound to the card's Practice pill (and P on the card in focus): the level from checkpoints, nothing kept.</summary>
    public void PracticeClick()
    {
        if (!MenuGameManager.isActiveButton || !IsOpen) return;
        Start(run.RunMode.Practice);
    }

    /// <summary>The card's song can be played: free, bought or unlocked.</summary>
    public bool IsOpen => type == 0 || DataLock == 1;

    /// <summary>Starts the card's level in <paramref name="mode"/>: the same level and song, kept or not as the mode says.</summary>
    public void Start(run.RunMode mode)
    {
        if (Obj.Alive(MUSIC.instance)) MUSIC.instance!.HideSong();
        if (Obj.Alive(SFX.instance)) SFX.instance!.ClipPlay();
        if (Obj.Alive(GAME.instance))
        {
            GAME.instance!.loadInfoOnGame(idSong, nameSong, speed, strLineSong, iStar, iPer);
            GAME.instance.runMode = mode;
        }
        if (Obj.Alive(MenuGameManager.instance)) MenuGameManager.instance!.ClickInfoSongOnGame(idSong);
        World.LoadScene(TapwayGame.PlayScene);
    }

    /// <summary>The level's best run, if one is saved and was played on the level as the catalogue and its map file have it now.</summary>
    private run.RunRecord? BestRun() =>
        run.BestRuns.Watchable(World.Store, new InfoLevel(idSong, nameSong, singer, speed, type, strLineSong), Log,
            () => levels.MapTexts.HashNow(World, idSong));

    /// <summary>Bound to "Watch best run": the level opens with its best run playing back, as it went.</summary>
    public void WatchBestRun()
    {
        if (!MenuGameManager.isActiveButton || !Obj.Alive(GAME.instance) || BestRun() is not { } best) return;
        GAME.instance!.Watch(best);
        Start(run.RunMode.Replay);
    }

    public override void OnFirstFrame()
    {
        fFocus = 1f;
        yDownCenter = 300f;
        yUpCenter = 350f;
        if (GameObject.Name == LastCardName && GameObject.Children.Count >= 2)
            Destroy(GameObject.Children[1]);
    }

    public override void OnFrame() => BigScaleLevel();

    public void BigScaleLevel()
    {
        fFocus = FocusAt(Transform.Position.Y, yDownCenter, yUpCenter, FocusFalloff);
        if (bgStar != null) bgStar.Transform.LocalScale = new Vector3(fFocus, fFocus, fFocus);
    }

    /// <summary>1.5 inside the band, shrinking by the falloff per unit outside it, never below 1.</summary>
    public static float FocusAt(float y, float low, float high, float falloff)
    {
        if (y < low) return MathF.Max(1f, FocusScale - falloff * MathF.Abs(y - low));
        if (y > high) return MathF.Max(1f, FocusScale - falloff * MathF.Abs(y - high));
        return FocusScale;
    }

    private static void Show(Renderer? r, bool on) => r?.GameObject.SetActive(on);

    internal static string Digits(int n) => n.ToString(CultureInfo.InvariantCulture);
}
