/*
 * Adds a chainable helper that writes one item_box_db row, with boxType fixed at 2 and a single
 * item slot that stays zero unless given.
 */
using System.Text.Json.Nodes;

namespace Tests.State;

static class BoxCfg
{
    public static Cfg box(this Cfg c, string id, JsonArray managers, int managerItemCount, int ratio, int item1 = 0, int min1 = 0, int max1 = 0) =>
        c.row("item_box_db", new JsonObject
        {
            ["id"] = id, ["boxType"] = 2, ["managerCountArr"] = managers, ["managerItemCount"] = managerItemCount, ["coinCountRatio"] = ratio,
            ["itemId1"] = item1, ["itemCountMin1"] = min1, ["itemCountMax1"] = max1,
        });
}
