-- Where things stand on the 15 x 15 board, as grid cells (row 0 at the top, column 0 at the left). A token's position
-- counts from its colour's start square: -1 yard, 0..50 the shared track, 51..55 the home column, 56 home.

local BoardLayout = {}

BoardLayout.SIZE = 15
BoardLayout.TRACK = 52
BoardLayout.YARD = -1
BoardLayout.LAST_TRACK = 50
BoardLayout.HOME = 56
BoardLayout.SAFE = { [0] = true, [8] = true, [13] = true, [21] = true, [26] = true, [34] = true, [39] = true, [47] = true }

-- The shared track clockwise from red's start square; each run is a line of cells (row, column, steps, dr, dc).
local RUNS = {
    { 6, 1, 5, 0, 1 }, { 5, 6, 6, -1, 0 }, { 0, 7, 1, 0, 0 }, { 0, 8, 6, 1, 0 },
    { 6, 9, 6, 0, 1 }, { 7, 14, 1, 0, 0 }, { 8, 14, 6, 0, -1 }, { 9, 8, 6, 1, 0 },
    { 14, 7, 1, 0, 0 }, { 14, 6, 6, -1, 0 }, { 8, 5, 6, 0, -1 }, { 7, 0, 1, 0, 0 }, { 6, 0, 1, 0, 0 },
}

local track = {}
for _, run in ipairs(RUNS) do
    local row, column, steps, dr, dc = run[1], run[2], run[3], run[4], run[5]
    for i = 0, steps - 1 do
        track[#track + 1] = { row + dr * i, column + dc * i }
    end
end
assert(#track == BoardLayout.TRACK, "the track has " .. #track .. " squares")

-- Each colour's home column runs from the edge toward the centre: red from the left, green from the top, yellow from
-- the right, blue from the bottom.
local HOME_COLUMNS = {
    [0] = { 7, 1, 0, 1 }, [1] = { 1, 7, 1, 0 }, [2] = { 7, 13, 0, -1 }, [3] = { 13, 7, -1, 0 },
}

-- The corner yard of each colour: its top-left cell.
local YARDS = { [0] = { 0, 0 }, [1] = { 0, 9 }, [2] = { 9, 9 }, [3] = { 9, 0 } }

--- The shared-track square (0..51) of a colour's track position.
function BoardLayout.TrackSquare(colour, position)
    return (colour * 13 + position) % BoardLayout.TRACK
end

--- The cell (row, column) of a track square.
function BoardLayout.TrackCell(square)
    local cell = track[square + 1]
    return cell[1], cell[2]
end

--- The cell of a colour's position; yard tokens sit in the four spots of their yard (token 0..3), home tokens in the
--- centre, a little toward their colour. Fractional cells are fine: the view scales them.
function BoardLayout.Cell(colour, position, token)
    if position == BoardLayout.YARD then
        local yard = YARDS[colour]
        return yard[1] + 1.75 + (token // 2) * 2.5, yard[2] + 1.75 + (token % 2) * 2.5
    end
    if position <= BoardLayout.LAST_TRACK then
        return BoardLayout.TrackCell(BoardLayout.TrackSquare(colour, position))
    end
    local home = HOME_COLUMNS[colour]
    if position >= BoardLayout.HOME then
        return 7 + home[3] * -0.9 + (token - 1.5) * 0.25 * home[4], 7 + home[4] * -0.9 + (token - 1.5) * 0.25 * home[3]
    end
    local step = position - BoardLayout.LAST_TRACK - 1
    return home[1] + home[3] * step, home[2] + home[4] * step
end

--- The home-column cells of a colour, outer first.
function BoardLayout.HomeColumn(colour)
    local cells = {}
    for position = BoardLayout.LAST_TRACK + 1, BoardLayout.HOME - 1 do
        local row, column = BoardLayout.Cell(colour, position, 0)
        cells[#cells + 1] = { row, column }
    end
    return cells
end

--- The top-left cell of a colour's yard (a 6 x 6 corner).
function BoardLayout.Yard(colour)
    return YARDS[colour][1], YARDS[colour][2]
end

--- The positions a token passes through from one position to the next, one square at a time (the yard goes straight
--- to the start square; a capture's way back is a single jump).
function BoardLayout.Path(from, to)
    local path = {}
    if from == BoardLayout.YARD or to < from then
        path[1] = to
        return path
    end
    for position = from + 1, to do path[#path + 1] = position end
    return path
end

return BoardLayout
