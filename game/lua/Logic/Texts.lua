-- The game screens' labels in the six languages of the language table (index 0 Chinese, then
-- English, Japanese, Korean, traditional Chinese, Vietnamese). The language is the stored choice
-- the framework's own texts follow; a switch is stored and takes effect with the restart.

Texts = {
    names = { "简体中文", "English", "日本語", "한국어", "繁體中文", "Tiếng Việt" },
}

local T = {
    level = { "等级 %d", "Level %d", "レベル %d", "레벨 %d", "等級 %d", "Cấp %d" },
    heroes = { "英雄", "Heroes", "英雄", "영웅", "英雄", "Anh hùng" },
    battle = { "出航", "Battle", "出撃", "출전", "出航", "Chiến đấu" },
    settings = { "设置", "Settings", "設定", "설정", "設定", "Cài đặt" },
    logout = { "退出登录", "Log out", "ログアウト", "로그아웃", "登出", "Đăng xuất" },
    send = { "发送", "Send", "送信", "전송", "傳送", "Gửi" },
    say = { "说点什么…", "Say something…", "何か話そう…", "메시지 입력…", "說點什麼…", "Nói gì đó…" },
    notice = { "公告", "Notice", "お知らせ", "공지", "公告", "Thông báo" },
    welcome = { "欢迎来到琴港", "Welcome to the harbour", "港へようこそ", "항구에 오신 것을 환영합니다", "歡迎來到琴港", "Chào mừng đến bến cảng" },
    online = { "已进入服务器，在线 %d 人", "On the server, %d online", "サーバーに接続、%d 人がオンライン", "서버 접속, %d명 접속 중", "已進入伺服器，線上 %d 人", "Đã vào máy chủ, %d người trực tuyến" },
    retry = { "重试", "Retry", "再試行", "다시 시도", "重試", "Thử lại" },
    backToLogin = { "返回登录", "Back to login", "ログインへ戻る", "로그인으로", "返回登入", "Về đăng nhập" },
    lost = { "与服务器的连接已断开", "The connection to the server was lost", "サーバーとの接続が切れました", "서버 연결이 끊어졌습니다", "與伺服器的連線已中斷", "Mất kết nối với máy chủ" },
    language = { "语言", "Language", "言語", "언어", "語言", "Ngôn ngữ" },
    restart = { "重新启动", "Restart", "再起動", "재시작", "重新啟動", "Khởi động lại" },
    events = { "港口庆典", "Harbour festival", "港まつり", "항구 축제", "港口慶典", "Lễ hội bến cảng" },
    gold = { "金币 %d", "Gold %d", "ゴールド %d", "골드 %d", "金幣 %d", "Vàng %d" },
    voyage = { "远航季", "Voyage season", "航海シーズン", "항해 시즌", "遠航季", "Mùa ra khơi" },
}

-- The index of the language in use (0 to 5).
function Texts.Index()
    local ok, index = pcall(function()
        return MultiLanguageHelper.LanguageIndex(SLanguageMoreLanguageMgr.Instance:GetLanguageType())
    end)
    if not ok or type(index) ~= "number" or index < 0 or index > 5 then return 0 end
    return math.floor(index)
end

-- The label for key in the language in use, formatted with the arguments if any.
function Texts.Get(key, ...)
    local row = T[key]
    if row == nil then return key end
    local line = row[Texts.Index() + 1] or row[1]
    if select("#", ...) > 0 then return string.format(line, ...) end
    return line
end

-- Stores the language choice (its code: the index times one hundred) for the next start.
function Texts.Choose(index)
    PrefsStore.SetInt("multi_language", index * 100)
end
