/*
 * Reads live game state into one line of text and changes nothing; the host prints it as its
 * "state:" line after the quit, even when start-up stopped. A missing stage, hero, camera or item
 * manager therefore shortens the line or gives a default instead of throwing.
 */
using System.Globalization;
using System.Text;
using Game;

namespace Play;

/// <summary>One line about the game as the player would see it: open panels, the hero, the coins.</summary>
public static class GameState
{
    public static string describe()
    {
        var sb = new StringBuilder("panels [");
        bool first = true;
        // The bound is inclusive, so panels on NET_RECONECT itself are listed too, after those of
        // the lower layers.
        for (int layer = 0; layer <= PANEL_LAYER.NET_RECONECT; layer++)
        {
            foreach (var p in Director.getPanels(layer))
            {
                ViewBase.splitSourceName(p.getSourceName(), out _, out var item);
                sb.Append(first ? "" : ", ").Append(item);
                first = false;
            }
        }
        sb.Append(']');
        var hero = mgrGame.currStageBase?.mainRoleScript;
        if (hero != null && !hero.isDestroyed)
        {
            var p = hero.transform.position;
            // Facing comes from the root object when there is one, while the position above is
            // always the hero's own transform.
            var root = hero.rootObject != null ? hero.rootObject.transform : hero.transform;
            sb.Append(string.Format(CultureInfo.InvariantCulture, " hero ({0:0.00}, {1:0.00}, {2:0.00}) facing {3:0.#}",
                p.X, p.Y, p.Z, root.localEulerAngles.Y));
        }
        else sb.Append(" hero none");
        var rig = mgrGame.currStageBase?.mainCameraObject;
        if (rig != null && !rig.isDestroyed)
        {
            var c = rig.transform.position;
            sb.Append(string.Format(CultureInfo.InvariantCulture, " camera ({0:0.00}, {1:0.00})", c.X, c.Z));
        }
        // Without an item manager this reads 0, the same as a player who has no coins.
        long coins = mItem.Inst?.getItemAmount(ITEM_ID.COIN, true) ?? 0;
        sb.Append(" coins ").Append(coins.ToString(CultureInfo.InvariantCulture));
        return sb.ToString();
    }
}
