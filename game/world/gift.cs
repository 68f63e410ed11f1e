using Rushline.Platform;

namespace Rushline.Game;

/// <summary>A spot that shows one of its six gifts, or none, each with chance 1/7.</summary>
public class gift : GameBehaviour, IStart
{
    public GameObject? gift1;
    public GameObject? gift2;
    public GameObject? gift3;
    public GameObject? gift4;
    public GameObject? gift5;
    public GameObject? gift6;
    public int eachgeft;

    public void Start()
    {
        eachgeft = Random.Range(1, 8);
        GameObject?[] gifts = [gift1, gift2, gift3, gift4, gift5, gift6];
        // A pick of 7 matches no gift, so all six are hidden.
        for (int i = 0; i < gifts.Length; i++)
            if (!SetShownOrStop(gifts[i], eachgeft == i + 1)) return;
    }

    private static bool SetShownOrStop(GameObject? o, bool shown) => shown ? Show(o) : Hide(o);
}
