/*
 * Produces the whole prize catalogue in memory from the tables below, with the same result at each
 * run. Build turns each PrizeTable row into a prize, makes one booth per prize, then derives the
 * popularity lists, top prizes and search panels from what it has built, so its sections must stay
 * in this order. The row index i ties a row, its prize and its booth together. The overload that
 * takes a size starts from this result, while CatalogueStore saves it as JSON beside
 * CurrentVersion and loads that copy as long as the version matches.
 */
namespace Kranova.Hall.Catalogue;

/// <summary>Builds the hall's catalogue once, from fixed tables and a fixed random seed.</summary>
public static partial class CatalogueSeed
{
    /// <summary>Bumped when the generated catalogue changes shape; a stored older one is rebuilt.</summary>
    public const int CurrentVersion = 3;

    /// <summary>
    /// These numbers are saved as category ids in booths and tags, so renumbering one changes what
    /// a stored catalogue means.
    /// </summary>
    private const int CatPlush = 1, CatFigure = 2, CatSweets = 3, CatGoods = 4, CatGadget = 5, CatFood = 6;

    /// <summary>
    /// Ids come from a row's position (prize 1001 + i, booth 101 + i), and so do the booth's type,
    /// machine and badge. Add new rows at the end: one inserted higher up shifts every later id and
    /// moves those traits to other prizes. The 48 rows give prize ids 1001 to 1048, the range
    /// IsSeedPrize accepts. Spaces in a name matter, because Build splits it there into keywords.
    /// </summary>
    private static readonly (string Name, string Motif, int Category, string Info)[] PrizeTable =
    [
        ("ふわもち ねこ ぬいぐるみ BIG", "cat", CatPlush, "抱き心地ばつぐんの特大ねこ。全長約45cm。"),
        ("おひるね しろくま クッション", "bear", CatPlush, "もちもち素材のしろくまクッション。約35cm。"),
        ("ころころ パンダ マスコット", "panda", CatPlush, "バッグにつけられるボールチェーン付き。約12cm。"),
        ("うさぎの ミミちゃん ぬいぐるみ", "rabbit", CatPlush, "長いお耳がチャームポイント。約30cm。"),
        ("ひよこ団子 ぬいぐるみ 3兄弟", "chick", CatPlush, "3羽セットでお届けします。各約10cm。"),
        ("ペンギン いっぱい ブランケット", "penguin", CatGoods, "ひざ掛けにちょうどいい70×100cm。"),
        ("星空 アクリルスタンド", "star", CatGoods, "夜空をイメージしたアクリルスタンド。高さ約15cm。"),
        ("宇宙飛行士 フィギュア", "astronaut", CatFigure, "月面に立つ宇宙飛行士。台座付き約18cm。"),
        ("ロボ太郎 可動フィギュア", "robot", CatFigure, "腕と首が動くレトロロボ。約16cm。"),
        ("ドラゴン プレミアムフィギュア", "dragon", CatFigure, "翼を広げたドラゴン。約20cm。"),
        ("恐竜 ティラノ ソフビ", "dino", CatFigure, "元気なティラノサウルスのソフビ。約22cm。"),
        ("チョコレート 詰め合わせ BOX", "chocolate", CatSweets, "6種のチョコが入った大容量BOX。"),
        ("ポテトチップス 大袋 5種セット", "chips", CatSweets, "うすしお・コンソメなど5種類。"),
        ("キャンディ ポット", "candy", CatSweets, "カラフルなキャンディがぎっしり。"),
        ("いちごマシュマロ 大袋", "marshmallow", CatSweets, "ふんわり甘いいちごマシュマロ。"),
        ("ジャンボ ドーナツ クッション", "donut", CatGoods, "食べられないけどおいしそう。直径約40cm。"),
        ("カップラーメン 12食 アソート", "ramen", CatFood, "人気の味を12食おまとめ。"),
        ("レトルトカレー 食べ比べ 8種", "curry", CatFood, "ご当地カレー8種の食べ比べセット。"),
        ("ワイヤレスイヤホン", "earphones", CatGadget, "Bluetooth対応。充電ケース付き。"),
        ("モバイルバッテリー 10000mAh", "battery", CatGadget, "スマホ約2回分を充電できます。"),
        ("LED デスクライト", "lamp", CatGadget, "3段階の明るさ調節付き。"),
        ("ミニ 加湿器", "humidifier", CatGadget, "USB給電のコンパクト加湿器。"),
        ("マグカップ ねこ柄", "mug", CatGoods, "電子レンジ対応の陶器マグ。"),
        ("タンブラー ステンレス", "tumbler", CatGoods, "保温・保冷に使える真空断熱。"),
        ("キーホルダー 10種 ランダム", "keychain", CatGoods, "全10種のうち1つが届きます。"),
        ("くまのパン屋さん ぬいぐるみ", "bear", CatPlush, "エプロン姿のくまさん。約25cm。"),
        ("ねこ ハウス", "cat", CatGoods, "ねこ型の小物入れ。約20cm。"),
        ("パンダ ティッシュカバー", "panda", CatGoods, "お部屋がなごむティッシュカバー。"),
        ("うさぎ ルームシューズ", "rabbit", CatGoods, "ふかふかのルームシューズ。フリーサイズ。"),
        ("ひよこ 目覚まし時計", "chick", CatGadget, "ぴよぴよ鳴いて起こしてくれます。"),
        ("ペンギン 抱き枕", "penguin", CatPlush, "全長約60cmの抱き枕。"),
        ("流れ星 ナイトライト", "star", CatGadget, "天井に星空を映すライト。"),
        ("ロボット 貯金箱", "robot", CatGoods, "コインを入れると目が光ります。"),
        ("ドラゴン ぬいぐるみ ちびドラ", "dragon", CatPlush, "ちいさなドラゴン。約18cm。"),
        ("恐竜 パズル 300ピース", "dino", CatGoods, "恐竜たちが集まる300ピースパズル。"),
        ("生チョコ風 クッキー", "chocolate", CatSweets, "しっとり濃厚なチョコクッキー。"),
        ("のりしお チップス ジャンボ", "chips", CatSweets, "ジャンボサイズののりしお味。"),
        ("ペロペロ キャンディ 20本", "candy", CatSweets, "うずまきキャンディ20本セット。"),
        ("ドーナツ 型 ポーチ", "donut", CatGoods, "小物の持ち歩きに便利なポーチ。"),
        ("袋麺 しょうゆ味 10食", "ramen", CatFood, "定番しょうゆ味の10食パック。"),
        ("カレーせんべい 大袋", "curry", CatSweets, "ピリッとスパイシーなおせんべい。"),
        ("ヘッドホン 折りたたみ", "earphones", CatGadget, "折りたたんで持ち運べるヘッドホン。"),
        ("宇宙 マグカップ", "astronaut", CatGoods, "宇宙飛行士柄のマグカップ。"),
        ("ミニ ランタン", "lamp", CatGadget, "キャンプにも使えるLEDランタン。"),
        ("ねこ ぬいぐるみ 三毛", "cat", CatPlush, "三毛ねこのぬいぐるみ。約28cm。"),
        ("しろくま アイスカップ", "bear", CatGoods, "アイスにぴったりの小さなカップ。"),
        ("マシュマロ クッション", "marshmallow", CatGoods, "ふわふわのマシュマロ型クッション。"),
        ("キャンディ 型 バッテリー", "battery", CatGadget, "キャンディ型のかわいいバッテリー。"),
    ];

    /// <summary>
    /// Indexed modulo its length. With 12 entries the steps used for Colour and Accent never land
    /// on the same entry for one prize; another length could break that.
    /// </summary>
    private static readonly uint[] Palette =
    [
        0xFFFF8FAB, 0xFF7EC8E3, 0xFFFFD166, 0xFF95D5B2, 0xFFB39DDB, 0xFFFFAB76,
        0xFF80DEEA, 0xFFF48FB1, 0xFFA5D6A7, 0xFFFFCC80, 0xFF90CAF9, 0xFFCE93D8,
    ];

    /// <summary>
    /// The ids have gaps. Looking up a missing one, such as 2, yields a default tuple whose Name is
    /// null, which is what triggers the fallback in MachineName.
    /// </summary>
    private static readonly (int Id, string Name)[] Machines =
    [
        (1, "UFOキャッチャー7"), (3, "クレナワイド"), (4, "トリプルキャッチャー"), (5, "ツインジェミニ"),
        (7, "スイートランド"), (9, "UFOキャッチャー7 MAX"), (10, "ビッグクレナ"), (11, "UFOキャッチャー8"),
    ];

    /// <summary>Name of a machine model by its id.</summary>
    public static string MachineName(int machineId) =>
        Machines.FirstOrDefault(m => m.Id == machineId).Name ?? "クレーンゲーム";

    /// <summary>Builds the catalogue.</summary>
    public static CatalogueData Build()
    {
        // The fixed seed repeats the same values only while the number and order of draws stay the
        // same. Each booth draws its points (skipped for type 5), stock and play type, and the
        // popularity shuffle draws last, so one extra draw early on changes every random value
        // after it.
        var random = new Random(20261223);
        var data = new CatalogueData { Version = CurrentVersion };
        data.BoothTypes =
        [
            new() { Id = 1, Name = "通常ブース" }, new() { Id = 2, Name = "初心者ブース" },
            new() { Id = 3, Name = "限定ブース" }, new() { Id = 4, Name = "アシストブース" },
            new() { Id = 5, Name = "チケット専用ブース" },
        ];
        data.Categories =
        [
            new() { Id = CatPlush, Name = "ぬいぐるみ" }, new() { Id = CatFigure, Name = "フィギュア" },
            new() { Id = CatSweets, Name = "お菓子" }, new() { Id = CatGoods, Name = "雑貨" },
            new() { Id = CatGadget, Name = "家電・ガジェット" }, new() { Id = CatFood, Name = "食品" },
        ];
        data.PlayTypes =
        [
            new() { Id = 1, Name = "橋渡し" }, new() { Id = 2, Name = "確率機" }, new() { Id = 3, Name = "3本爪" },
            new() { Id = 4, Name = "押し出し" }, new() { Id = 5, Name = "ちょこっと" },
        ];
        data.EventTags =
        [
            new() { Id = 1, Name = "冬のもふもふ特集", Colour = 0xFF7EC8E3, Motif = "bear", OnTop = true },
            new() { Id = 2, Name = "新景品入荷", Colour = 0xFFFF8FAB, Motif = "star", OnTop = true },
            new() { Id = 3, Name = "お菓子まつり", Colour = 0xFFFFD166, Motif = "candy", OnTop = true },
            new() { Id = 4, Name = "はじめての方におすすめ", Colour = 0xFF95D5B2, Motif = "chick", OnTop = true },
            new() { Id = 5, Name = "ガジェット大集合", Colour = 0xFFB39DDB, Motif = "earphones", OnTop = false },
            new() { Id = 6, Name = "チケットで遊べる", Colour = 0xFFFFAB76, Motif = "keychain", OnTop = false },
        ];

        // Adds prizes in table order, so that the booth loop can pair data.Prizes[i] with
        // PrizeTable[i].
        for (var i = 0; i < PrizeTable.Length; i++)
        {
            var (name, motif, _, info) = PrizeTable[i];
            // For i = 1 this gives id 1002, Palette[1] as colour and Palette[8] as accent. In
            // Animated the "or" belongs to the pattern, so the odd-row test applies to both
            // motifs: rows 31 and 43 are animated, rows 6 and 20 are not.
            data.Prizes.Add(new Prize
            {
                Id = 1001 + i,
                Name = name,
                Info = info,
                Motif = motif,
                Colour = Palette[i % Palette.Length],
                Accent = Palette[(i * 5 + 3) % Palette.Length],
                Keywords = [.. name.Split(' ', StringSplitOptions.RemoveEmptyEntries)],
                Animated = motif is "star" or "lamp" && i % 2 == 1,
            });
        }

        for (var i = 0; i < PrizeTable.Length; i++)
        {
            var prize = data.Prizes[i];
            // The prize was built without its category, so it is read from the table again and
            // kept on the booth.
            var category = PrizeTable[i].Category;
            var machine = Machines[i % Machines.Length];
            // The arms overlap and the first match wins, so their order is part of the result. Row
            // 15 passes the first two tests and becomes type 3, not 4; row 37 passes the first,
            // third and fourth and is also type 3.
            var typeId = i switch
            {
                _ when i % 11 == 4 => 3,
                _ when i % 9 == 6 => 4,
                _ when i % 7 == 2 => 5,
                _ when i % 6 == 1 => 2,
                _ => 1,
            };
            // Type 5 gets 0 points and one ticket; other booths get drawn points, plus a ticket
            // when i is a multiple of 3. The hot badge wins over the new one, so booth 101 is new
            // but shows hot. Notice and IsPaymentLimited share the even-row test and must change
            // together. Initialisers run from top to bottom, so moving PlayPoint, Stock or
            // PlayTypeId reorders the random draws.
            var booth = new Booth
            {
                Id = 101 + i,
                BoothPrizeId = 5001 + i,
                BranchNum = i % 4 == 3 ? "2" : "",
                BoothTypeId = typeId,
                MachineId = machine.Id,
                PrizeId = prize.Id,
                PlayPoint = typeId == 5 ? 0 : new[] { 100, 100, 150, 200, 50, 300 }[random.Next(6)],
                PlayTicket = typeId == 5 || i % 3 == 0 ? 1 : 0,
                IsNew = i % 5 == 0,
                Badge = i % 8 == 0 ? "/images/badges/hot.gif" : i % 5 == 0 ? "/images/badges/new.png" : "",
                Notice = typeId == 3 ? (i % 2 == 0 ? "電話番号認証済みの月額プラン会員限定ブースです" : "月額プラン会員限定ブースです") : "",
                ContinueLimit = typeId == 2 ? 3 : 0,
                LimitSuccess = typeId == 3,
                IsLimited = typeId == 3,
                IsPaymentLimited = typeId == 3 && i % 2 == 0,
                IsAssist = typeId == 4,
                SideButton = i % 2 == 0 ? "right" : "left",
                HideTopButton = machine.Id == 7,
                Stock = 3 + random.Next(20),
                Status = i == 13 ? "sold_out" : i == 22 ? "mente" : "",
                CategoryIds = [category],
                PlayTypeId = 1 + random.Next(5),
                BrokenCameras = i == 17 ? [3] : [],
                SortOrder = i,
            };
            // Cleared after the draw instead of skipping it, so the booths that follow keep their
            // random values.
            if (booth.Status == "sold_out") booth.Stock = 0;
            // The numbers are ids from data.EventTags above, and a booth can collect several: row
            // 0 is a plush, new and takes a ticket, so it ends with 1, 2 and 6.
            if (category == CatPlush || prize.Motif is "bear" or "penguin") booth.EventTagIds.Add(1);
            if (booth.IsNew) booth.EventTagIds.Add(2);
            if (category == CatSweets) booth.EventTagIds.Add(3);
            if (typeId == 2 || typeId == 4) booth.EventTagIds.Add(4);
            if (category == CatGadget) booth.EventTagIds.Add(5);
            if (booth.PlayTicket > 0) booth.EventTagIds.Add(6);
            data.Booths.Add(booth);
        }

        // OrderBy draws one key per booth, which shuffles them. ToList fixes that order;
        // enumerating the query again would draw new keys.
        var byPopularity = data.Booths.OrderBy(_ => random.Next()).ToList();
        // Only the first list uses the shuffle. The other two take the first eight matches in
        // table order, so the plush list is booths 101 to 105, 126, 131 and 134.
        data.PopularLists =
        [
            new() { Id = 1, Name = "今週の人気ランキング", BoothIds = [.. byPopularity.Take(12).Select(b => b.Id)] },
            new() { Id = 2, Name = "ぬいぐるみ人気", BoothIds = [.. data.Booths.Where(b => b.CategoryIds.Contains(CatPlush)).Take(8).Select(b => b.Id)] },
            new() { Id = 3, Name = "お菓子・食品人気", BoothIds = [.. data.Booths.Where(b => b.CategoryIds.Contains(CatSweets) || b.CategoryIds.Contains(CatFood)).Take(8).Select(b => b.Id)] },
        ];
        // Writes each list's id back to its booths so that both directions agree. First cannot
        // fail here, since the ids were taken from data.Booths.
        foreach (var list in data.PopularLists)
            foreach (var id in list.BoothIds)
                data.Booths.First(b => b.Id == id).PopularIds.Add(list.Id);

        // Follows table order, not popularity: rows divisible by 5 or 8 qualify, and the twelfth
        // of them is row 35, booth 136.
        data.TopPrizeBoothIds = [.. data.Booths.Where(b => b.IsNew || b.Badge.Length > 0).Select(b => b.Id).Take(12)];

        // Id also names the banner image, and a Link starting with "/prizes/" is opened through
        // the app's scheme by PrizesApi.EventLink, any other as a web page.
        data.Events =
        [
            new() { Id = 1, Title = "年末年始キャンペーン", Subtitle = "期間中ログインでチケットプレゼント", Colour = 0xFFE53935, Accent = 0xFFFFD54F, Link = "/prizes/eventTag/1", BonusTickets = 2 },
            new() { Id = 2, Title = "新景品 続々入荷中！", Subtitle = "毎週金曜日に新しい景品が登場", Colour = 0xFF1E88E5, Accent = 0xFFFFFFFF, Link = "/prizes/eventTag/2" },
            new() { Id = 3, Title = "チケット月額プラン", Subtitle = "毎月チケットがもらえるおトクなプラン", Colour = 0xFF43A047, Accent = 0xFFFFF59D, Link = "/subscription/index" },
        ];

        // Type decides which search panel PrizesApi.RelatedTags attaches. Names are typed out
        // again here, so renaming a category, play type, event tag or list above means changing it
        // here too.
        data.TopTags =
        [
            new() { Type = "all", Id = 0, Name = "すべて" },
            new() { Type = "category", Id = CatPlush, Name = "ぬいぐるみ" },
            new() { Type = "category", Id = CatSweets, Name = "お菓子" },
            new() { Type = "playType", Id = 1, Name = "橋渡し" },
            new() { Type = "event", Id = 1, Name = "冬のもふもふ特集" },
            new() { Type = "popular", Id = 1, Name = "今週の人気ランキング" },
            new() { Type = "text", Id = 0, Name = "ねこ" },
        ];
        // PrizesApi.RelatedTags picks these panels by position (0 category, 1 play type, 2 event,
        // 3 popular), so keep the order and add new ones at the end. The source lists must be
        // filled before this point.
        data.SearchPanels =
        [
            new() { Caption = "カテゴリー", Tags = [.. data.Categories.Select(c => new TagRef { Type = "category", Id = c.Id, Name = c.Name })] },
            new() { Caption = "遊び方", Tags = [.. data.PlayTypes.Select(p => new TagRef { Type = "playType", Id = p.Id, Name = p.Name })] },
            new() { Caption = "特集", Tags = [.. data.EventTags.Select(e => new TagRef { Type = "event", Id = e.Id, Name = e.Name })] },
            new() { Caption = "人気の検索", Tags = [.. data.PopularLists.Select(p => new TagRef { Type = "popular", Id = p.Id, Name = p.Name })] },
        ];
        // The end hour is exclusive, so 0 to 24 covers each hour of the day.
        data.Sales = new SalesHours { StartHour = 0, EndHour = 24 };
        data.PlayHistoryErrorLines =
        [
            "ゲームを開始できませんでした。",
            "ポイント・チケットは消費されていません。",
            "時間をおいて再度お試しください。",
        ];
        return data;
    }
}
