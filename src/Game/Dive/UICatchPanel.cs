/*
 * Polls the catch each frame and remembers the number last shown for each text, so points and
 * kills refresh independently and unchanged ones build no string.
 */
using Velmora.Game.UI;
using Velmora.Platform;
using Velmora.Platform.UI;

namespace Velmora.Game.Dive;

/// <summary>The HUD's catch: the dive's points and how many fish, written only when they change.</summary>
public class UICatchPanel : Component
{
    [Authored(Required = true)]
    private DiveCatch _catch = null!;

    [Authored(Required = true)]
    private Text _textPoints = null!;

    [Authored]
    private Text? _textKills;

    /// <summary>
    /// Starts at -1, which differs from a count of zero, so the first update writes even an empty
    /// catch.
    /// </summary>
    private int _shownPoints = -1;
    private int _shownKills = -1;

    protected override void Update()
    {
        if (_catch.Points != _shownPoints)
        {
            _shownPoints = _catch.Points;
            _textPoints.Value = NumberText.Whole(_shownPoints);
        }

        // Without a kills text the remembered count just stays at -1.
        if (_textKills != null && _catch.Kills != _shownKills)
        {
            _shownKills = _catch.Kills;
            _textKills.Value = _shownKills == 1 ? "1 fish" : NumberText.Whole(_shownKills) + " fish";
        }
    }
}
