-- The game's words in English and Arabic. Arabic texts are shaped and put in visual order for drawing, and
-- screens lay them out right to left (Lang.RightToLeft()).

local Prefs = require("game.Prefs")
local Lang = {}

local WORDS = {
    en = {
        title = "Vemo", tagline = "Race your four tokens home", guest = "Play as guest",
        facebook = "Continue with Facebook", google = "Continue with Google", apple = "Continue with Apple",
        quick2 = "Quick match  ·  2 players", quick4 = "Quick match  ·  4 players", private = "Private room",
        join = "Join", code = "Room code", leaderboard = "Leaderboard", tutorial = "How to play",
        watchAd = "Free coins", invite = "Invite", whatsApp = "WhatsApp", coins = "coins", wins = "wins", games = "games",
        music = "Music", sound = "Sound", language = "English", on = "On", off = "Off",
        searching = "Finding players", botsIn = "Bots join in %d s", cancel = "Cancel",
        roll = "Roll", yourTurn = "Your turn", pick = "Pick a token", waitingFor = "%s to play",
        start = "Start", roomCode = "Room %s", share = "Share code",
        result = "Game over", rematch = "Rematch", lobby = "Lobby", won = "+%d coins", lost = "%d coins",
        reconnecting = "Reconnecting...", connecting = "Connecting...", back = "Back",
        first = "1st", second = "2nd", third = "3rd", fourth = "4th", you = "you", bot = "bot",
        tut1 = "Roll a six to bring a token out of your yard.",
        tut2 = "Move around the board clockwise, then up your home column.",
        tut3 = "Land on a rival to send it back. Stars are safe squares.",
        tut4 = "A six or a capture gives another roll. Bring all four home to win!",
    },
    ar = {
        title = "فيمو", tagline = "سابق بقطعك الأربع إلى البيت", guest = "العب كضيف",
        facebook = "المتابعة مع فيسبوك", google = "المتابعة مع جوجل", apple = "المتابعة مع أبل",
        quick2 = "مباراة سريعة · لاعبان", quick4 = "مباراة سريعة · ٤ لاعبين", private = "غرفة خاصة",
        join = "انضم", code = "رمز الغرفة", leaderboard = "المتصدرون", tutorial = "طريقة اللعب",
        watchAd = "عملات مجانية", invite = "ادعُ صديقاً", whatsApp = "واتساب", coins = "عملة", wins = "فوز", games = "مباراة",
        music = "الموسيقى", sound = "الأصوات", language = "العربية", on = "تشغيل", off = "إيقاف",
        searching = "البحث عن لاعبين", botsIn = "ينضم الروبوت خلال %d ث", cancel = "إلغاء",
        roll = "ارمِ", yourTurn = "دورك", pick = "اختر قطعة", waitingFor = "دور %s",
        start = "ابدأ", roomCode = "الغرفة %s", share = "شارك الرمز",
        result = "انتهت اللعبة", rematch = "إعادة", lobby = "الردهة", won = "+%d عملة", lost = "%d عملة",
        reconnecting = "إعادة الاتصال...", connecting = "جارٍ الاتصال...", back = "رجوع",
        first = "الأول", second = "الثاني", third = "الثالث", fourth = "الرابع", you = "أنت", bot = "روبوت",
        tut1 = "ارمِ ستة لتخرج قطعة من ساحتك.",
        tut2 = "تحرك حول اللوحة مع عقارب الساعة ثم اصعد عمود بيتك.",
        tut3 = "قف على قطعة منافس لتعيدها. النجوم مربعات آمنة.",
        tut4 = "الستة أو الأسر يمنحك رمية أخرى. أوصل الأربع لتفوز!",
    },
}

function Lang.Code() return Prefs.Get("language") end

function Lang.RightToLeft() return Lang.Code() == "ar" end

--- The word for key in the chosen language, formatted with any further arguments, ready to draw.
function Lang.T(key, ...)
    local words = WORDS[Lang.Code()] or WORDS.en
    local text = words[key] or WORDS.en[key] or key
    if select("#", ...) > 0 then text = string.format(text, ...) end
    if Lang.RightToLeft() then return Host.ArabicShaper.Fix(text) end
    return text
end

--- The other language's own name, for the switch that chooses it.
function Lang.OtherName()
    return Lang.RightToLeft() and "English" or Host.ArabicShaper.Fix("العربية")
end

--- Switches between English and Arabic.
function Lang.Toggle()
    Prefs.Set("language", Lang.RightToLeft() and "en" or "ar")
end

return Lang
