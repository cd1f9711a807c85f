namespace VemoApp.Tests.Script;

/// <summary>The game's board geometry, automatic player and match state, run as the game's own Lua modules.</summary>
public class GameLogicScriptTests : ScriptHostTest
{
    public GameLogicScriptTests()
    {
        var source = GameScripts.Folder;
        foreach (var file in Directory.EnumerateFiles(source, "*.lua", SearchOption.AllDirectories))
            Script(Path.GetRelativePath(source, file).Replace('\\', '/'), File.ReadAllText(file));
        Host.InitLuaEnv();
    }

    [Theory]
    // colour, position, token: the cell (row, column) on the 15 x 15 board.
    [InlineData(0, 0, 0, 6, 1)]    // red's start square
    [InlineData(1, 0, 0, 1, 8)]    // green's start square
    [InlineData(2, 0, 0, 8, 13)]   // yellow's
    [InlineData(3, 0, 0, 13, 6)]   // blue's
    [InlineData(0, 50, 0, 7, 0)]   // red's last track square, before its home column
    [InlineData(0, 51, 0, 7, 1)]   // the first square of red's home column
    [InlineData(1, 55, 0, 5, 7)]   // the last square of green's home column
    [InlineData(1, 39, 0, 6, 1)]   // green 39 squares on stands on red's start square
    public void PositionsLandOnTheirCells(int colour, int position, int token, int row, int column)
    {
        var cell = Run($"local B = require('game.BoardLayout') return B.Cell({colour}, {position}, {token})");
        Assert.Equal<object?>([(long)row, (long)column], cell);
    }

    [Fact]
    public void TheTrackIsOneClosedLoopOfNeighbouringCellsTurningDiagonallyAtTheFourInnerCorners()
    {
        var gaps = Run("""
            local B = require('game.BoardLayout')
            local seen, gaps, diagonals = {}, 0, 0
            for s = 0, 51 do
                local r, c = B.TrackCell(s)
                local r2, c2 = B.TrackCell((s + 1) % 52)
                if math.max(math.abs(r - r2), math.abs(c - c2)) ~= 1 then gaps = gaps + 1 end
                if math.abs(r - r2) == 1 and math.abs(c - c2) == 1 then diagonals = diagonals + 1 end
                seen[r * 15 + c] = true
            end
            local distinct = 0
            for _ in pairs(seen) do distinct = distinct + 1 end
            return gaps, diagonals, distinct
            """);
        Assert.Equal<object?>([0L, 4L, 52L], gaps);
    }

    [Theory]
    // tokens of red (colour 0) and of green (colour 1), legal tokens, die: the token chosen.
    [InlineData("{ 53, 10, -1, -1 }", "{ -1, -1, -1, -1 }", "{ 0, 1 }", 3, 0)]   // finishing beats everything
    [InlineData("{ 5, 10, -1, -1 }", "{ 48, -1, -1, -1 }", "{ 0, 1 }", 4, 0)]    // red lands on square 9, where green stands
    [InlineData("{ 5, 20, -1, -1 }", "{ -1, -1, -1, -1 }", "{ 0, 1, 2, 3 }", 6, 2)] // a six brings a token out
    [InlineData("{ 2, 21, 56, 56 }", "{ -1, -1, -1, -1 }", "{ 0, 1 }", 6, 0)]    // safe square 8 over a plain advance
    public void TheAutomaticPlayerPrefersFinishingCapturingLeavingTheYardAndSafety(string red, string green, string legal, int dice, int chosen)
    {
        var token = Run($"local S = require('game.Strategy') return S.Choose({{ [0] = {red}, [1] = {green} }}, 0, {legal}, {dice})");
        Assert.Equal(chosen, Convert.ToInt32(token[0], System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void EventsMoveTheMatchOnInStepOrderAndCapturesGoBackToTheYard()
    {
        var results = Run("""
            local Match = require('game.Match')
            local m = Match.FromRoom({ code = 'ABC123', status = 'PLAYING', players = 2, your_colour = 0, turn_colour = 0,
                step = 4, stake = 100, turn_deadline = 0, legal_tokens = {}, ranking = {},
                seats = { { colour = 0, tokens = { 5, -1, -1, -1 } }, { colour = 2, tokens = { 30, -1, -1, -1 } } } })
            local stale = m:Apply({ step = 4, turn_colour = 0 })
            local gap = m:Apply({ step = 6, turn_colour = 0 })
            local roll = m:Apply({ step = 5, colour = 0, dice = 3, legal_tokens = { 0 }, turn_colour = 0, awaiting_move = true, ranking = {} })
            local move = m:Apply({ step = 6, colour = 0, moved = true, token = 0, from = 5, to = 8, dice = 3, turn_colour = 2,
                captures = { { colour = 2, token = 0 } }, ranking = {} })
            return stale, gap, roll.roll, move.move.to, #move.captures, m.tokens[0][1], m.tokens[2][1], m.turn, m:MyTurn()
            """);
        Assert.Equal<object?>([null, false, 3L, 8L, 1L, 8L, -1L, 2L, false], results);
    }

    [Fact]
    public void ArabicIsChosenInTheSavedSettingsAndComesShapedForRightToLeft()
    {
        var words = Run("""
            Host.CookiesManager.GetInstance():Init()
            local Lang = require('game.Lang')
            local english = Lang.T('rematch')
            Lang.Toggle()
            local arabic, rtl = Lang.T('rematch'), Lang.RightToLeft()
            Cookies.settings = nil
            local saved = require('game.Prefs').Get('language')
            Lang.Toggle()
            return english, arabic == Host.ArabicShaper.Fix('إعادة'), rtl, saved, Lang.T('botsIn', 5)
            """);
        Assert.Equal<object?>(["Rematch", true, true, "ar", "Bots join in 5 s"], words);
    }
}
