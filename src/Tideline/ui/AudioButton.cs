using CoreBase;
using Tideline.Engine;

public enum SoundCase
{
    Common = 0, BuildingInfo = 1, HeroInfo = 2, Bag = 3, Clan = 4, Mail = 5, Close = 6, TreasureMap = 7,
    Build = 8, BagItemUse = 9, Setting = 10, Fix = 11, Acceleration = 12, Reward = 13, Proceed = 14, SignIn = 15,
}

/// <summary>Names the click sound of the button on its object; the click itself plays nothing.</summary>
public class AudioButton : Base
{
    static readonly string[] s_files =
    [
        "5.ogg", "13.ogg", "14.ogg", "15.ogg", "16.ogg", "17.ogg", "18.ogg", "21.ogg",
        "28.ogg", "26.ogg", "29.ogg", "30.ogg", "35.ogg", "39.ogg", "49.ogg", "49.ogg",
    ];

    public SoundCase soundCase;
    public string auidoID = "";
    public AudioClipAsset? audioClip;
    public Button? btn;

    /// <summary>At start, not at the add: objects built in code set their fields after adding it.</summary>
    protected override void OnStarted()
    {
        int at = (int)soundCase;
        if (at >= 0 && at < s_files.Length) auidoID = s_files[at];
        btn = SceneObject.GetComponent<Button>();
        btn?.OnClick.AddListener(OnClickMusic);
    }

    public void OnClickMusic() { }
}
