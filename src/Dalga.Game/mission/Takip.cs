using Dalga.Engine.Navigation;
using Dalga.Game.ads;
using Dalga.Game.state;
using Dalga.Packages.AdNetwork;

namespace Dalga.Game.mission;

/// <summary>
/// A chaser in the mission scene: its navigation agent heads for the player's boat every frame at a speed
/// that depends on the level chosen, and the boat running into its trigger volume loses the level.
/// </summary>
public sealed class Takip : ScriptedBehaviour
{
    AdPlacement? _ads;

    /// <summary>The chaser's own interstitial (its own ad unit); replaced by every request.</summary>
    public InterstitialAd? interstitial => _ads?.interstitial;

    /// <summary>The chaser's agent, taken from its own object when the scene starts.</summary>
    public NavigationAgent? agent { get; private set; }

    /// <summary>What is chased: the player's boat.</summary>
    [SceneRef] public GameObject? target1;

    /// <summary>The level objects, hidden on a catch.</summary>
    [SceneRef] public GameObject? Leveller;

    /// <summary>The failed panel.</summary>
    [SceneRef] public GameObject? OyunBitmediPanel;

    [SceneRef] public GameObject? Minimap;

    /// <summary>Speed given to the agent every frame. It starts at 10 whatever the scene says.</summary>
    public float hiz { get; private set; } = 10f;

    /// <summary>The chaser's rigid body, taken when the scene starts.</summary>
    public Rigidbody? rbd { get; private set; }

    /// <summary>The placement behind <see cref="interstitial"/>.</summary>
    public AdPlacement Ads => _ads ??= AdPlacement.ForPursuer(this);

    public override void Start()
    {
        agent = GetComponent<NavigationAgent>();
        rbd = GetComponent<Rigidbody>();
        RequestInterstitial();
    }

    public override void Update()
    {
        LevelKontrol();
        agent!.Destination = target1!.Transform.Position;
        agent.Speed = hiz;
    }

    /// <summary>The chaser's speed for the level chosen, while that level is one the player may play.</summary>
    void LevelKontrol()
    {
        if (Preferences.GetInt(SaveKeys.LevelButton) > Preferences.GetInt(SaveKeys.Level)) return;
        if (Preferences.GetInt(SaveKeys.LevelButton) == 13) hiz = 18;
        if (Preferences.GetInt(SaveKeys.LevelButton) == 14) hiz = 19;
        if (Preferences.GetInt(SaveKeys.LevelButton) == 15) hiz = 20;
        if (Preferences.GetInt(SaveKeys.LevelButton) == 16) hiz = 20;
        if (Preferences.GetInt(SaveKeys.LevelButton) == 17) hiz = 21;
        if (Preferences.GetInt(SaveKeys.LevelButton) == 18) hiz = 22;
        if (Preferences.GetInt(SaveKeys.LevelButton) == 19) hiz = 21;
        if (Preferences.GetInt(SaveKeys.LevelButton) == 20) hiz = 23;
        if (Preferences.GetInt(SaveKeys.LevelButton) == 21) hiz = 24;
    }

    /// <summary>The catch: the boat ran into the chaser.</summary>
    public override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag("Ship")) return;
        OyunBitmediPanel!.SetActive(true);
        Debug.Log("reklam burada çıkacak");
        reklamgoster();
        Minimap!.SetActive(false);
        Leveller!.SetActive(false);
        Time.TimeScale = 0.3f;
        // One step down, not a loop: it ends at about a fifth of the normal pace.
        if (Time.TimeScale > 0) Time.TimeScale -= 0.1f;
    }

    public void RequestInterstitial() => Ads.RequestInterstitial();

    public void reklamgoster() => Ads.reklamgoster();
}
