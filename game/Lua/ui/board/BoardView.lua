-- The match screen: the board (four yards, the track with start and safe squares, the home columns), the tokens
-- moving square by square, the die tumbling with a frame animation out of the shaking dice cup, legal tokens
-- highlighted for a click, captures with a burst and a sound, each seat's card with its turn timer ring, and the
-- emotes.

local E = Engine
local W = require("ui.Widgets")
local Art = require("game.Art")
local Lang = require("game.Lang")
local Sound = require("game.Sound")
local BoardLayout = require("game.BoardLayout")
local DiceCup = require("ui.board.DiceCup")
local BoardView = {}
BoardView.__index = BoardView

local CELL = 46
local BOARD_Y = 30
local STEP_SECONDS = 0.11
local SHAKE_LIMIT = 5
-- Automatic players (tests, demos) see the same animations, only faster.
local function pace(seconds)
    return Host.ScriptLaunch.AutoPlay > 0 and seconds * 0.1 or seconds
end
local RING_DOTS = 24
local EMOTES = { "Hi!", "GG", "Wow!", "Oops", "Hurry!", "Nice" }
-- Seat cards around the board: red and green above it, blue and yellow below.
local CARDS = { [0] = { -225, 470 }, [1] = { 225, 470 }, [2] = { 225, -410 }, [3] = { -225, -410 } }

local function light(colour, amount)
    return E.Color(colour.R + (1 - colour.R) * amount, colour.G + (1 - colour.G) * amount, colour.B + (1 - colour.B) * amount, 1)
end

local function at(row, column)
    return (column - 7) * CELL, (7 - row) * CELL
end

local function place(rect, x, y)
    rect.AnchoredPosition = E.Vector2(x, y)
end

--- Shows the board for a Match; onRoll() and onMove(token) send the player's choices, onEmote(n) an emote.
function BoardView.Show(match, handlers)
    local root = W.screen("BoardView", E.Color(0.10, 0.14, 0.26, 1.0))
    E.EventSystem.For(root.Loop)
    local self = setmetatable({ root = root, match = match, handlers = handlers, queue = {}, busy = false,
        tokens = {}, cards = {}, marks = {}, time = 0 }, BoardView)
    self:DrawBoard()
    self:DrawCards()
    self:DrawDice()
    self:DrawEmotes()
    W.text(root, "room", Lang.T("roomCode", match.code), 24, 0, 600, 400, 40, W.MUTED)
    self.status = W.text(root, "status", "", 30, 0, -515, 680, 50, W.GOLD)
    self:PlaceAll()
    self:Refresh()
    Frame.OnUpdate(function(dt) return self:Tick(dt) end)
    return self
end

function BoardView:DrawBoard()
    local board, _, boardRect = W.panel(self.root, "board", 0, BOARD_Y, 708, 708, E.Color(0.96, 0.95, 0.92, 1))
    self.board = board
    for colour = 0, 3 do
        local row, column = BoardLayout.Yard(colour)
        local x, y = at(row + 2.5, column + 2.5)
        local tint = W.COLOURS[colour]
        local yard = W.panel(board, "yard" .. colour, x, y, 6 * CELL - 6, 6 * CELL - 6, tint)
        W.panel(yard, "inner", 0, 0, 4 * CELL, 4 * CELL, E.Color(1, 1, 1, 1))
        for token = 0, 3 do
            local r, c = BoardLayout.Cell(colour, BoardLayout.YARD, token)
            local sx, sy = at(r, c)
            W.picture(board, "spot" .. colour .. token, "dot", sx, sy, CELL * 1.2, CELL * 1.2, light(tint, 0.55))
        end
        for _, cell in ipairs(BoardLayout.HomeColumn(colour)) do
            local hx, hy = at(cell[1], cell[2])
            W.picture(board, "home" .. colour, "cell", hx, hy, CELL, CELL, light(tint, 0.15))
        end
    end
    for square = 0, BoardLayout.TRACK - 1 do
        local row, column = BoardLayout.TrackCell(square)
        local x, y = at(row, column)
        local colour = square % 13 == 0 and square // 13 or nil
        local _, cell = W.picture(board, "square" .. square, "cell", x, y, CELL, CELL, colour and light(W.COLOURS[colour], 0.1) or W.WHITE)
        if BoardLayout.SAFE[square] then
            W.picture(board, "safe" .. square, "star", x, y, CELL * 0.7, CELL * 0.7, colour and W.WHITE or E.Color(0.62, 0.64, 0.72, 1))
        end
    end
    -- The centre: each colour's end beside its home column (red left, green top, yellow right, blue bottom) around
    -- the home square with its star.
    local ends = { [0] = { -1, 0, 1, 3 }, [1] = { 0, 1, 1, 1 }, [2] = { 1, 0, 1, 3 }, [3] = { 0, -1, 1, 1 } }
    for colour, e in pairs(ends) do
        local _, piece = W.picture(board, "centre" .. colour, "cell", e[1] * CELL, e[2] * CELL, e[3] * CELL, e[4] * CELL, W.COLOURS[colour])
        piece.Type = E.ImageType.Sliced
    end
    W.picture(board, "home", "cell", 0, 0, CELL, CELL, E.Color(0.2, 0.22, 0.32, 1))
    W.picture(board, "homeStar", "star", 0, 0, CELL * 0.8, CELL * 0.8, W.GOLD)
    self.markLayer = W.node("marks", board, 0, 0, 0, 0)
    self.tokenLayer = W.node("tokens", board, 0, 0, 0, 0)
    self.effects = W.node("effects", board, 0, 0, 0, 0)
    for colour, _ in pairs(self.match.seats) do
        self.tokens[colour] = {}
        for token = 0, 3 do
            local object, image, rect = W.picture(self.tokenLayer, "token" .. colour .. token, "token", 0, 0, CELL * 0.95, CELL * 0.95, W.COLOURS[colour])
            local mark, _, markRect = W.picture(self.markLayer, "mark" .. colour .. token, "dot", 0, 0, CELL * 1.5, CELL * 1.5, E.Color(1, 0.85, 0.25, 1))
            mark:SetActive(false)
            image.RaycastTarget = true
            local press = object:AddComponent(Host.ScriptButton())
            press.OnClick = function() self:Pick(colour, token) end
            self.tokens[colour][token] = { object = object, rect = rect, mark = mark, markRect = markRect, image = image }
        end
    end
end

function BoardView:DrawCards()
    for colour, seat in pairs(self.match.seats) do
        local spot = CARDS[colour]
        local tint = W.COLOURS[colour]
        local card = W.panel(self.root, "card" .. colour, spot[1], spot[2], 270, 96, E.Color(0.20, 0.25, 0.42, 1))
        local ax = colour % 3 == 0 and -88 or 88
        local ring = {}
        for i = 1, RING_DOTS do
            local angle = (i - 1) / RING_DOTS * math.pi * 2
            local dot, image = W.picture(card, "ring" .. i, "dot", ax + math.sin(angle) * 42, math.cos(angle) * 42, 12, 12, W.GOLD)
            ring[i] = dot
        end
        W.picture(card, "avatar", "avatar", ax, 0, 70, 70, light(tint, 0.2))
        local name = seat.name ~= "" and seat.name or "Bot"
        if seat.bot and seat.name == "" then name = Lang.T("bot") end
        if colour == self.match.mine then name = name .. " · " .. Lang.T("you") end
        local nx = colour % 3 == 0 and 40 or -40
        local label = W.text(card, "name", name, 22, nx, 14, 170, 34, W.WHITE)
        local state = W.text(card, "state", "", 20, nx, -20, 170, 30, W.MUTED)
        local bubble, _ = W.panel(card, "bubble", nx, 78, 150, 56, W.WHITE)
        local said = W.text(bubble, "text", "", 26, 0, 2, 140, 50, W.INK)
        bubble:SetActive(false)
        self.cards[colour] = { ring = ring, label = label, state = state, bubble = bubble, said = said, card = card }
    end
end

function BoardView:DrawDice()
    self.diceGlow = W.picture(self.root, "diceGlow", "dot", 0, -410, 170, 170, E.Color(1, 0.8, 0.3, 0.6))
    self.diceGlow:SetActive(false)
    local dice, image = W.picture(self.root, "dice", "dice6", 0, -410, 112, 112, W.WHITE)
    image.RaycastTarget = true
    local press = dice:AddComponent(Host.ScriptButton())
    press.OnClick = function() self:RollClicked() end
    self.dice, self.diceImage = dice, image
    self.frames = dice:AddComponent(Host.PlayFrame())
    self.frames.frame_number = 24
    self.cup = DiceCup.New(self.root, 0, -470)
end

--- The die makes way for the shaking cup, or comes back when the cup goes.
function BoardView:ShowCup(shaking)
    if shaking then self.cup:Shake() else self.cup:Stop() end
    self.diceImage.Color = E.Color(1, 1, 1, self.cup.shaking and 0 or 1)
end

function BoardView:DrawEmotes()
    local bar = W.panel(self.root, "emotes", 0, -590, 690, 84, E.Color(0.08, 0.10, 0.18, 1))
    for i, word in ipairs(EMOTES) do
        W.button(bar, "emote" .. i, word, -285 + (i - 1) * 114, 0, 106, 64, E.Color(1, 1, 1, 0.16), function() self.handlers.onEmote(i) end, W.WHITE, 22)
    end
end

--- The canvas position of a token at a position, set off a little when it shares the square.
function BoardView:Spot(colour, token, position)
    local row, column = BoardLayout.Cell(colour, position, token)
    local x, y = at(row, column)
    if position >= 0 and position < BoardLayout.HOME then
        local shared = 0
        for other, positions in pairs(self.match.tokens) do
            for t, p in ipairs(positions) do
                if (other ~= colour or t - 1 < token) and p >= 0 and p < BoardLayout.HOME then
                    local r2, c2 = BoardLayout.Cell(other, p, t - 1)
                    if r2 == row and c2 == column then shared = shared + 1 end
                end
            end
        end
        x, y = x + shared * 8, y + shared * 6
    end
    return x, y
end

function BoardView:PlaceAll()
    for colour, tokens in pairs(self.tokens) do
        for token, t in pairs(tokens) do
            place(t.rect, self:Spot(colour, token, self.match.tokens[colour][token + 1]))
        end
    end
end

--- Takes a new room (a reconnect or a rematch): the board shows it at once.
function BoardView:Reset(match)
    self.match = match
    self.queue = {}
    self.busy = false
    self:ShowCup(false)
    self:PlaceAll()
    self:Refresh()
end

--- Queues what an event showed (from Match:Apply).
function BoardView:Present(shown)
    table.insert(self.queue, shown)
end

function BoardView:Idle() return not self.busy and #self.queue == 0 end

function BoardView:Tick(dt)
    if self.root == nil then return true end
    self.time = self.time + dt
    if not self.busy and #self.queue > 0 then
        local shown = table.remove(self.queue, 1)
        self.busy = true
        self.diceImage:StartTask(E.Enumerator.Routine(function()
            if shown.roll then self:AnimateRoll(shown) else self:AnimateMove(shown) end
            self.busy = false
            self:Refresh()
        end))
    end
    if self.cup.shaking and not self.busy and #self.queue == 0 then
        self.shakenFor = (self.shakenFor or 0) + dt
        if self.shakenFor > SHAKE_LIMIT then self:ShowCup(false) end
    end
    self:Pulse()
    self:TickRing()
    return false
end

function BoardView:AnimateRoll(shown)
    Sound.Play("dice")
    -- Another seat's roll (or the player's, when it came back at once) gets a short rattle of its own.
    if not self.cup.shaking then
        self:ShowCup(true)
        if self.cup.shaking then coroutine.yield(E.WaitSeconds(pace(0.4))) end
    end
    self:ShowCup(false)
    self:RollFrames()
    coroutine.yield(E.WaitSeconds(pace(0.5)))
    Art.Apply(self.diceImage, "dice" .. shown.roll)
    if shown.thirdSix then self.status.Value = "3 x 6!" end
    coroutine.yield(E.WaitSeconds(pace(0.25)))
end

--- The die tumbles through its faces with the frame player, then stops on the face the server rolled.
function BoardView:RollFrames()
    local order = { 3, 5, 1, 6, 2, 4, 5, 3, 6, 1, 4, 2 }
    for _, face in ipairs(order) do
        if Art.sprites["dice" .. face] == nil then return end
    end
    self.frames:onSetSpritArrNum(#order)
    for i, face in ipairs(order) do self.frames.sprit_arr[i] = Art.sprites["dice" .. face] end
    self.frames:Replay()
end

function BoardView:AnimateMove(shown)
    local move = shown.move
    local t = self.tokens[move.colour][move.token]
    for _, position in ipairs(BoardLayout.Path(move.from, move.to)) do
        local x, y = self:Spot(move.colour, move.token, position)
        place(t.rect, x, y + 10)
        Sound.Play("move")
        coroutine.yield(E.WaitSeconds(pace(STEP_SECONDS * 0.5)))
        place(t.rect, x, y)
        coroutine.yield(E.WaitSeconds(pace(STEP_SECONDS * 0.5)))
    end
    if #shown.captures > 0 then
        Sound.Play("capture")
        local x, y = self:Spot(move.colour, move.token, move.to)
        self:Burst(x, y, W.COLOURS[shown.captures[1].colour])
        coroutine.yield(E.WaitSeconds(pace(0.35)))
    end
    if move.to == BoardLayout.HOME then Sound.Play("win") end
    self:PlaceAll()
end

--- A ring of particles flying out from (x, y) and fading.
function BoardView:Burst(x, y, colour)
    local parts = {}
    for i = 1, 14 do
        local angle = i / 14 * math.pi * 2
        local _, image, rect = W.picture(self.effects, "spark" .. i, "dot", x, y, 16, 16, colour)
        parts[i] = { image = image, rect = rect, dx = math.cos(angle), dy = math.sin(angle) }
    end
    local life = 0
    Frame.OnUpdate(function(dt)
        life = life + dt
        if self.root == nil then return true end
        for _, p in ipairs(parts) do
            local d = 20 + life * 260
            place(p.rect, x + p.dx * d, y + p.dy * d)
            p.image.Color = E.Color(colour.R, colour.G, colour.B, math.max(0, 1 - life / 0.6))
        end
        if life >= 0.6 then
            for _, p in ipairs(parts) do p.image.SceneObject:Destroy() end
            return true
        end
        return false
    end)
end

function BoardView:Legal(token)
    for _, legal in ipairs(self.match.legal) do
        if legal == token then return true end
    end
    return false
end

--- Whether the player may act now: their turn, nothing left to show.
function BoardView:CanAct()
    return self:Idle() and self.match:MyTurn()
end

function BoardView:RollClicked()
    if self:CanAct() and not self.match.awaitingMove then self:Roll() end
end

--- Asks for the player's roll; the cup shakes until the server's roll comes (or, lost, for SHAKE_LIMIT seconds).
function BoardView:Roll()
    if self.cup.shaking then return end
    self:ShowCup(true)
    self.shakenFor = 0
    self.handlers.onRoll()
end

function BoardView:Pick(colour, token)
    if colour == self.match.mine and self:CanAct() and self.match.awaitingMove and self:Legal(token) then
        self.handlers.onMove(token)
    end
end

--- Marks the legal tokens and the die when it is the player's move, and says whose turn it is.
function BoardView:Refresh()
    if self.root == nil then return end
    local match = self.match
    local mine = self:CanAct()
    for colour, tokens in pairs(self.tokens) do
        for token, t in pairs(tokens) do
            local marked = mine and match.awaitingMove and colour == match.mine and self:Legal(token)
            t.marked = marked
            t.mark:SetActive(marked)
            if marked then t.markRect.AnchoredPosition = t.rect.AnchoredPosition end
        end
    end
    self.diceGlow:SetActive(mine and not match.awaitingMove)
    for colour, card in pairs(self.cards) do
        local place = match:Places()[colour]
        local seat = match.seats[colour]
        card.state.Value = place and ("#" .. place) or (seat.bot and "" or (seat.connected and "" or "offline"))
    end
    if match:Over() then
        self.status.Value = Lang.T("result")
    elseif match:MyTurn() then
        self.status.Value = match.awaitingMove and Lang.T("pick") or (Lang.T("yourTurn") .. " · " .. Lang.T("roll"))
    else
        local seat = match.seats[match.turn]
        self.status.Value = Lang.T("waitingFor", seat and (seat.name ~= "" and seat.name or "Bot") or "")
    end
end

function BoardView:Pulse()
    local scale = 1 + 0.12 * math.sin(self.time * 7)
    for _, t in pairs(self.tokens[self.match.mine] or {}) do
        if t.marked then t.markRect.SizeDelta = E.Vector2(CELL * 1.5 * scale, CELL * 1.5 * scale) end
    end
end

--- Each card's ring shows the time left of the running turn, on the server clock.
function BoardView:TickRing()
    local match = self.match
    local deadline = match.deadline or 0
    local now = Host.TimeEx.ServerTime
    if match.ringDeadline ~= deadline then
        match.ringDeadline = deadline
        match.ringTotal = math.max(1, deadline - now)
    end
    local left = (deadline > 0 and match.status == "PLAYING") and math.max(0, math.min(1, (deadline - now) / match.ringTotal)) or 0
    for colour, card in pairs(self.cards) do
        local shown = colour == match.turn and math.ceil(left * RING_DOTS) or 0
        if card.shown ~= shown then
            card.shown = shown
            for i, dot in ipairs(card.ring) do dot:SetActive(i <= shown) end
        end
    end
end

--- A seat's emote in a bubble over its card for two seconds.
function BoardView:Emote(colour, emote)
    local card = self.cards[colour]
    if card == nil or EMOTES[emote] == nil then return end
    card.said.Value = EMOTES[emote]
    card.bubble:SetActive(true)
    local shownAt = self.time
    self.diceImage:StartTask(E.Enumerator.Routine(function()
        coroutine.yield(E.WaitSeconds(2))
        if self.root ~= nil and self.time - shownAt >= 1.9 then card.bubble:SetActive(false) end
    end))
end

function BoardView:Close()
    if self.root == nil then return end
    self.root:Destroy()
    self.root = nil
end

return BoardView
