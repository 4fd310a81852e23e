/*
 * Paints the whole lobby anew on each Draw call from the loaded assets and the current LobbyState,
 * and keeps nothing between calls. Draw clears the canvas and then runs one method per section;
 * later drawing covers earlier, so the hero picture comes before the account and realm boxes that
 * lie on it. Heights and vertical positions are fixed design units, while widths and right edges
 * follow the painter's width. Pictures and values that have not arrived are left out or replaced
 * by a placeholder.
 */
using Quorindal.Engine;
using SampleGame.Kit;

namespace SampleGame;

/// <summary>Lays the lobby out on the 750 x 1334 portrait design: the forest behind the title, then realms, ranking, world news and the next voyage.</summary>
internal static class LobbyView
{
    /// <summary>
    /// Taken off both sides: a width of 750 leaves 702 for the panels.
    /// </summary>
    private const float Margin = 24;
    private const float HeroHeight = 640;
    private const string Waiting = "…";

    public static void Draw(Painter p, LobbyAssets assets, LobbyState state)
    {
        var width = p.Width;
        var inner = width - 2 * Margin;
        p.Fill(0, 0, width, p.Height, Palette.Night);
        Hero(p, assets, width);
        Account(p, assets, state);
        Realm(p, state, width);
        // The tops below follow from the panel heights: 660 + 190 ends at 850 before 872, 872 +
        // 220 at 1092 before 1112, and 1112 + 104 at 1216 before 1232. Making a panel taller means
        // moving those beneath it.
        Realms(p, state, Margin, 660, inner);
        Ranking(p, assets, state, Margin, 872, inner);
        World(p, state, Margin, 1112, inner);
        Voyage(p, assets, Margin, 1232, inner);
    }

    private static void Hero(Painter p, LobbyAssets assets, float width)
    {
        if (assets.Forest != null) p.Cover(assets.Forest, 0, 0, width, HeroHeight);
        p.Veil(0, 0, width, 170, new Rgba(8, 6, 20, 190), fromTop: true);
        // Densest at 640 and gone by 400. It uses the background's own colour, so the picture's
        // lower edge melts into the canvas.
        p.Veil(0, HeroHeight - 240, width, 240, Palette.Night, fromTop: false);
        p.CentredText(assets.Title ?? "", width / 2, 196, 60, Palette.Gold, shadow: true);
        p.CentredText("Season of the Long Night", width / 2, 274, 24, Palette.Ink, shadow: true);
        p.CentredText("NOW EXPLORING", width / 2, 530, 18, Palette.Gold);
        p.CentredText(assets.ForestCaption ?? Waiting, width / 2, 560, 26, Palette.Ink, shadow: true);
    }

    private static void Account(Painter p, LobbyAssets assets, LobbyState state)
    {
        // A radius of 46 is half the height of 92, which gives the box round ends.
        p.Fill(Margin, 28, 330, 92, new Rgba(12, 10, 28, 200), 46);
        if (assets.GoldBadge != null) p.Picture(assets.GoldBadge, Margin + 10, 38, 72, 72);
        p.Text(state.AccountId is { } id ? "Guest " + id : "Guest", Margin + 96, 44, 28, Palette.Ink);
        p.Text(state.AccountNote, Margin + 96, 82, 20, Palette.Muted);
    }

    private static void Realm(Painter p, LobbyState state, float width)
    {
        var x = width - Margin - 330;
        p.Fill(x, 28, 330, 92, new Rgba(12, 10, 28, 200), 46);
        // False both while the state is unknown and during maintenance, so the lines below test
        // for null first to tell the two apart.
        var open = state.Maintenance is { maintain: false };
        p.Dot(x + 46, 74, 12, state.Maintenance == null ? Palette.Muted : open ? Palette.Open : Palette.Closed);
        var first = state.Servers?.FirstOrDefault();
        // A list that is missing or empty shows "Realm". The 250 limit ends the text at x + 326,
        // inside the 330 wide box.
        p.Text(p.Fit(first != null ? $"S{first.server_id} {first.name}" : "Realm", 250, 28), x + 76, 44, 28, Palette.Ink);
        p.Text(state.Maintenance == null ? "checking…" : open ? "realm open" : "under maintenance", x + 76, 82, 20, Palette.Muted);
    }

    private static void Realms(Painter p, LobbyState state, float x, float y, float width)
    {
        var servers = state.Servers;
        // The error text shows only while there is no list; an empty list gives "0 online" and no
        // rows.
        p.Panel(x, y, width, 190, "REALMS", servers == null ? state.ServersError ?? "loading…" : servers.Count + " online");
        if (servers == null) return;
        var rowY = y + 70;
        // Two rows are what the panel holds: the second ends at 70 + 56 + 48 = 174 of 190, and a
        // third would start at 182.
        foreach (var (server, index) in servers.Take(2).Select((s, i) => (s, i)))
        {
            p.Fill(x + 16, rowY, width - 32, 48, index == 0 ? Palette.Fade(Palette.Gold, 0.16f) : Palette.Row, 12);
            // The maintenance state is one for all realms, so the rows share a colour; it turns to
            // closed only once maintenance is known to be on.
            p.Dot(x + 42, rowY + 24, 8, state.Maintenance is { maintain: true } ? Palette.Closed : Palette.Open);
            // At a width of 702 the name gets 442 and ends at 506, which leaves 160 for the
            // right-aligned tag ending at 666.
            p.Text(p.Fit(server.name ?? "", width - 260, 24), x + 64, rowY + 10, 24, Palette.Ink);
            p.RightText(index == 0 ? "RECOMMENDED" : "#" + server.server_id, x + width - 36, rowY + 14, 18, index == 0 ? Palette.Gold : Palette.Muted);
            rowY += 56;
        }
    }

    private static void Ranking(Painter p, LobbyAssets assets, LobbyState state, float x, float y, float width)
    {
        p.Panel(x, y, width, 220, "HALL OF HEROES", state.GameServer, state.GameServerUp ? Palette.Open : Palette.Muted);
        p.Text(p.Fit(state.Welcome != null ? "Server: " + state.Welcome : "Server: " + Waiting, width - 48, 20), x + 24, y + 66, 20, Palette.Muted);
        if (state.Ranking == null) return;
        var rowY = y + 98;
        // The fourth row starts at 98 + 3 * 29 = 185 and its badge ends at 211 of 220; a fifth
        // would run out of the panel.
        foreach (var row in state.Ranking.Take(4))
        {
            var badge = row.Rank == 1 ? assets.GoldBadge : assets.SilverBadge;
            if (badge != null) p.Picture(badge, x + 24, rowY, 26, 26);
            // Drawn after the badge so that the number lies on it. A single digit is moved 3 to
            // the right, towards the badge's middle: rank 9 starts at x + 33, rank 10 at x + 30.
            p.Text(row.Rank.ToString(), x + 30 + (row.Rank < 10 ? 3 : 0), rowY + 2, 18, Palette.Night);
            p.Text(row.Name, x + 66, rowY, 22, Palette.Ink);
            p.RightText(row.Score, x + width - 24, rowY, 22, Palette.Gold);
            rowY += 29;
        }
    }

    private static void World(Painter p, LobbyState state, float x, float y, float width)
    {
        p.Panel(x, y, width, 104);
        p.Text("WORLD", x + 24, y + 16, 20, Palette.Gold);
        p.Text(p.Fit(state.Echo != null ? "echo: " + state.Echo : "echo: " + Waiting, width - 160, 20), x + 120, y + 16, 20, Palette.Muted);
        var lineY = y + 46;
        // Pushes come newest first and keep three lines, but only two fit: they start at 46 and
        // 72, and a third at 98 would overrun the height of 104.
        foreach (var line in state.Pushes.Newest.Take(2))
        {
            // True for the first line only, so the newest push stands out.
            p.Text(p.Fit(line, width - 48, 20), x + 24, lineY, 20, lineY == y + 46 ? Palette.Ink : Palette.Muted);
            lineY += 26;
        }
        // With no pushes the loop has not moved lineY, so the hint takes the first line's place.
        if (state.Pushes.Count == 0) p.Text("listening for the world…", x + 24, lineY, 20, Palette.Muted);
    }

    private static void Voyage(Painter p, LobbyAssets assets, float x, float y, float width)
    {
        const float height = 86;
        // Reaches 2 beyond the picture on each side as its rim, and still marks the place while
        // the picture is missing.
        p.Fill(x - 2, y - 2, 134, height + 4, Palette.GlassEdge, 14);
        if (assets.Harbor != null) p.Picture(assets.Harbor, x, y, 130, height);
        p.Text("NEXT VOYAGE", x + 148, y + 6, 18, Palette.Gold);
        // 148 is the text's offset and 230 the button's 214 plus a gap of 16, so a width of 702
        // leaves 324.
        p.Text(p.Fit(assets.HarborCaption ?? Waiting, width - 148 - 230, 22), x + 148, y + 34, 22, Palette.Ink);
        var buttonX = x + width - 214;
        if (assets.Button != null) p.Picture(assets.Button, buttonX, y + 10, 214, 66);
        else p.Fill(buttonX, y + 10, 214, 66, Palette.Glass, 8);
        // 107 is half the button's width; the label sits the same on the picture and on the plain
        // box.
        p.CentredText("SET SAIL", buttonX + 107, y + 28, 28, Palette.Gold);
    }
}
