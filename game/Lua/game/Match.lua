-- The running game as the client knows it: the room's seats and tokens, whose turn it is, the die and the legal
-- tokens. A Room message replaces it; each GameEvent, taken in step order, moves it on and says what to show.

local BoardLayout = require("game.BoardLayout")
local Match = {}
Match.__index = Match

local function copy(list)
    local out = {}
    for i, v in ipairs(list or {}) do out[i] = v end
    return out
end

--- A match from a decoded Room.
function Match.FromRoom(room)
    local self = setmetatable({}, Match)
    self:Reset(room)
    return self
end

function Match:Reset(room)
    self.code = room.code
    self.status = room.status
    self.players = room.players
    self.mine = room.your_colour
    self.turn = room.turn_colour
    self.awaitingMove = room.awaiting_move
    self.dice = room.dice
    self.legal = copy(room.legal_tokens)
    self.ranking = copy(room.ranking)
    self.step = room.step
    self.stake = room.stake
    self.deadline = room.turn_deadline
    self.seats, self.tokens = {}, {}
    for _, seat in ipairs(room.seats or {}) do
        self.seats[seat.colour] = seat
        local tokens = copy(seat.tokens)
        if #tokens == 0 then tokens = { -1, -1, -1, -1 } end
        self.tokens[seat.colour] = tokens
    end
end

function Match:Over() return self.status == "FINISHED" end

function Match:MyTurn() return self.status == "PLAYING" and self.turn == self.mine end

--- Applies the next event and returns what happened: { roll = dice } or { move = { colour, token, from, to },
--- captures = { { colour, token }, ... } }; nil for an event already applied (a room refresh got ahead of it).
--- A gap in the steps returns false: the caller asks for the room again.
function Match:Apply(event)
    if event.step <= self.step then return nil end
    if event.step ~= self.step + 1 then return false end
    self.step = event.step
    self.turn = event.turn_colour
    self.awaitingMove = event.awaiting_move
    self.ranking = copy(event.ranking)
    self.deadline = event.turn_deadline
    self.dice = event.dice
    local shown = { colour = event.colour, timedOut = event.timed_out }
    if event.moved then
        self.legal = {}
        self.tokens[event.colour][event.token + 1] = event.to
        shown.move = { colour = event.colour, token = event.token, from = event.from, to = event.to }
        shown.captures = {}
        for _, capture in ipairs(event.captures or {}) do
            self.tokens[capture.colour][capture.token + 1] = BoardLayout.YARD
            shown.captures[#shown.captures + 1] = { colour = capture.colour, token = capture.token }
        end
    else
        self.legal = copy(event.legal_tokens)
        shown.roll = event.dice
        shown.thirdSix = event.third_six
    end
    if event.game_over then self.status = "FINISHED" end
    return shown
end

--- Where each colour finished (1 first), from the ranking.
function Match:Places()
    local places = {}
    for place, colour in ipairs(self.ranking) do places[colour] = place end
    return places
end

return Match
