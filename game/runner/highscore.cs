using Rushline.Platform;

namespace Rushline.Game;

/// <summary>The best score of the runs that count under "Highscor"; shares its value with the other best-score label.</summary>
public class highscore : GameBehaviour, IStart, IFrameStep
{
    public Label? text;

    public void Start()
    {
        text = GetComponent<Label>();
        scorescripte.highscore = Prefs.GetInt(PrefKeys.Highscor);
    }

    public void Update()
    {
        if (text is null) return;
        text.SetNumber(scorescripte.highscore);
    }
}
