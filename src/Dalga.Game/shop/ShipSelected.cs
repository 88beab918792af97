using Dalga.Game.state;

namespace Dalga.Game.shop;

/// <summary>
/// The boat-choice page before free roam: each boat button shows its boat alone, records the choice in "Ship"
/// and logs it; the play button opens "FreeGame".
/// </summary>
public sealed class ShipSelected : ScriptedBehaviour
{
    [SceneRef] public GameObject? Racer;
    [SceneRef] public GameObject? MotorBoat;
    [SceneRef] public GameObject? TorpedoBoat;

    public void RacerSec() => Choose(1, "1 yaptık");

    public void MotorBoatSec() => Choose(2, "2 yaptık");

    public void TorpedoBoatSec() => Choose(3, "3 yaptık");

    public void Oyna() => SceneManager.LoadScene("FreeGame");

    public void ShipSelect() { }

    public void kirmizi() { }

    void Choose(int ship, string line)
    {
        Racer?.SetActive(ship == 1);
        MotorBoat?.SetActive(ship == 2);
        TorpedoBoat?.SetActive(ship == 3);
        Preferences.SetInt(SaveKeys.Ship, ship);
        Debug.Log(line);
    }
}
