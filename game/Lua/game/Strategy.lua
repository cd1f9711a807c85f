-- The move an automatic player picks among the legal tokens: finish, else capture, else leave the yard, else reach
-- a safe square, else run the token furthest along. It sees what every player sees: the room's tokens and the die.

local BoardLayout = require("game.BoardLayout")
local Strategy = {}

local function target(from, dice)
    if from == BoardLayout.YARD then return dice == 6 and 0 or nil end
    local to = from + dice
    return to <= BoardLayout.HOME and to or nil
end

local function capturesAt(tokens, colour, position)
    if position > BoardLayout.LAST_TRACK then return false end
    local square = BoardLayout.TrackSquare(colour, position)
    if BoardLayout.SAFE[square] then return false end
    for other, positions in pairs(tokens) do
        if other ~= colour then
            for _, p in ipairs(positions) do
                if p >= 0 and p <= BoardLayout.LAST_TRACK and BoardLayout.TrackSquare(other, p) == square then return true end
            end
        end
    end
    return false
end

--- How good moving a token is; tokens[colour] lists the four positions of each colour in the game.
function Strategy.Score(tokens, colour, token, dice)
    local from = tokens[colour][token + 1]
    local to = target(from, dice)
    if to == nil then return nil end
    if to == BoardLayout.HOME then return 1000 end
    if capturesAt(tokens, colour, to) then return 800 + to end
    if from == BoardLayout.YARD then return 600 end
    if to > BoardLayout.LAST_TRACK then return 400 + to end
    if BoardLayout.SAFE[BoardLayout.TrackSquare(colour, to)] then return 200 + to end
    return to
end

--- The token (0..3) to move among legal, the best by Score (the first of equals).
function Strategy.Choose(tokens, colour, legal, dice)
    local best, bestScore
    for _, token in ipairs(legal) do
        local score = Strategy.Score(tokens, colour, token, dice) or -1
        if bestScore == nil or score > bestScore then best, bestScore = token, score end
    end
    return best
end

return Strategy
