-- The heroes screens' labels in the six languages of Texts (index 0 Chinese, then English,
-- Japanese, Korean, traditional Chinese, Vietnamese). Heroes' names stay as they are.

HeroTexts = {}

local T = {
    title = { "英雄", "Heroes", "英雄", "영웅", "英雄", "Anh hùng" },
    all = { "全部", "All", "すべて", "전체", "全部", "Tất cả" },
    attack = { "攻击", "Attack", "攻撃", "공격", "攻擊", "Tấn công" },
    defend = { "防御", "Defence", "防御", "방어", "防禦", "Phòng thủ" },
    count = { "共 %d 位英雄", "%d heroes", "英雄 %d 人", "영웅 %d명", "共 %d 位英雄", "%d anh hùng" },
    close = { "关 闭", "Close", "閉じる", "닫기", "關 閉", "Đóng" },
    power = { "战力", "Power", "戦力", "전투력", "戰力", "Sức mạnh" },
    exp = { "经验", "Experience", "経験値", "경험치", "經驗", "Kinh nghiệm" },
}

-- The label for key in the language in use, formatted with the arguments if any.
function HeroTexts.Get(key, ...)
    local row = T[key]
    if row == nil then return key end
    local line = row[Texts.Index() + 1] or row[1]
    if select("#", ...) > 0 then return string.format(line, ...) end
    return line
end
