using System.Reflection;
using Rushline.Platform;

namespace Rushline.Game;

/// <summary>
/// Unlocks the level-select buttons once, from the furthest level won: each level's button shows once the
/// level before it is won, and its locked picture shows until then. Level 1 is always open.
/// </summary>
public class levelmanager : GameBehaviour, IStart
{
    public int levelpassed;

    public GameObject? btn2;
    public GameObject? imag2;
    public GameObject? btn3;
    public GameObject? imag3;
    public GameObject? btn4;
    public GameObject? imag4;
    public GameObject? btn5;
    public GameObject? imag5;
    public GameObject? btn6;
    public GameObject? imag6;
    public GameObject? btn7;
    public GameObject? imag7;
    public GameObject? btn8;
    public GameObject? imag8;
    public GameObject? btn9;
    public GameObject? imag9;
    public GameObject? btn10;
    public GameObject? imag10;
    public GameObject? btn11;
    public GameObject? imag11;
    public GameObject? btn12;
    public GameObject? imag12;
    public GameObject? btn13;
    public GameObject? imag13;
    public GameObject? btn14;
    public GameObject? imag14;
    public GameObject? btn15;
    public GameObject? imag15;
    public GameObject? btn16;
    public GameObject? imag16;
    public GameObject? btn17;
    public GameObject? imag17;
    public GameObject? btn18;
    public GameObject? imag18;
    public GameObject? btn19;
    public GameObject? imag19;
    public GameObject? btn20;
    public GameObject? imag20;
    public GameObject? btn21;
    public GameObject? imag21;
    public GameObject? btn22;
    public GameObject? imag22;
    public GameObject? btn23;
    public GameObject? imag23;
    public GameObject? btn24;
    public GameObject? imag24;
    public GameObject? btn25;
    public GameObject? imag25;
    public GameObject? btn26;
    public GameObject? imag26;
    public GameObject? btn27;
    public GameObject? imag27;
    public GameObject? btn28;
    public GameObject? imag28;

    private static readonly FieldInfo[] ButtonFields = PairFields("btn");
    private static readonly FieldInfo[] PictureFields = PairFields("imag");

    public void Start()
    {
        levelpassed = Prefs.GetInt(PrefKeys.Levelpassed);
        int L = levelpassed;
        // 30 is stored once the last level is won; a player who has won everything must still reach every
        // level, so it opens all buttons as 29 does. 1, 2, above 30 and negative values are never stored by
        // a win and leave the panel as the scene has it.
        if (L != 0 && (L < 3 || L > 30)) return;
        for (int k = 2; k <= 28; k++)
        {
            bool open = k <= L - 1;
            var button = (GameObject?)ButtonFields[k - 2].GetValue(this);
            var picture = (GameObject?)PictureFields[k - 2].GetValue(this);
            if (!(open ? Show(button) : Hide(button))) return;
            if (!(open ? Hide(picture) : Show(picture))) return;
        }
    }

    private static FieldInfo[] PairFields(string prefix) =>
        Enumerable.Range(2, 27).Select(k => typeof(levelmanager).GetField(prefix + k)!).ToArray();
}
