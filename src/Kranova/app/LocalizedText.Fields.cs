// Generated from the language tables; the defaults are the Japanese texts.
namespace Kranova.App;

public sealed partial class LocalizedText
{
    /// <summary>Default: Kranova</summary>
    public string app_name = "Kranova";
    /// <summary>Default: details?id=com.kranova.app</summary>
    public string app_store_url = "details?id=com.kranova.app";
    /// <summary>Default: 1490000000</summary>
    public string apple_id = "1490000000";
    /// <summary>Default: 設定</summary>
    public string action_settings = "設定";
    /// <summary>Default: booth_id</summary>
    public string booth_id = "booth_id";
    /// <summary>Default: ブースからのお知らせ</summary>
    public string booth_notice = "ブースからのお知らせ";
    /// <summary>Default: プレイ状況</summary>
    public string booth_play_status = "プレイ状況";
    /// <summary>Default: ブースタイプ</summary>
    public string booth_type_name = "ブースタイプ";
    /// <summary>Default: キャンセル</summary>
    public string cancel = "キャンセル";
    /// <summary>Default: 円</summary>
    public string currency = "円";
    /// <summary>Default: 表示</summary>
    public string display = "表示";
    /// <summary>Default: イベント</summary>
    public string eventName = "イベント";
    /// <summary>Default: 正面</summary>
    public string front = "正面";
    /// <summary>Default: fragment_eventdialog</summary>
    public string fragment_eventdialog = "fragment_eventdialog";
    /// <summary>Default: ログインポイント</summary>
    public string fragment_loginpointdialog = "ログインポイント";
    /// <summary>Default: KP</summary>
    public string icp = "KP";
    /// <summary>Default: 期限</summary>
    public string limit = "期限";
    /// <summary>Default: ログイン</summary>
    public string login = "ログイン";
    /// <summary>Default: 機体番号</summary>
    public string machine_id = "機体番号";
    /// <summary>Default: 機体名</summary>
    public string machine_name = "機体名";
    /// <summary>Default: メンテナンス中</summary>
    public string maintenance = "メンテナンス中";
    /// <summary>Default: メニューを閉じる</summary>
    public string navigation_drawer_close = "メニューを閉じる";
    /// <summary>Default: メニューを開く</summary>
    public string navigation_drawer_open = "メニューを開く";
    /// <summary>Default: OK</summary>
    public string ok = "OK";
    /// <summary>Default: プレイ</summary>
    public string play = "プレイ";
    /// <summary>Default: 遊び方</summary>
    public string playtype = "遊び方";
    /// <summary>Default: 景品番号</summary>
    public string prize_id = "景品番号";
    /// <summary>Default: 景品名</summary>
    public string prize_name = "景品名";
    /// <summary>Default: 1プレイ</summary>
    public string prize_play_point = "1プレイ";
    /// <summary>Default: 待ち人数</summary>
    public string reserve_count = "待ち人数";
    /// <summary>Default: 表示する</summary>
    public string show = "表示する";
    /// <summary>Default: 横</summary>
    public string side = "横";
    /// <summary>Default: token</summary>
    public string token = "token";
    /// <summary>Default: プレイ中</summary>
    public string activity_game_002 = "プレイ中";
    /// <summary>Default: 待機中</summary>
    public string activity_game_003 = "待機中";
    /// <summary>Default: 閉じる</summary>
    public string fragment_dialog_events_close_button = "閉じる";
    /// <summary>Default: 日本語</summary>
    public string app_lang_name = "日本語";
    /// <summary>Default: すべて</summary>
    public string all = "すべて";
    /// <summary>Default: カテゴリから探す</summary>
    public string category_search = "カテゴリから探す";
    /// <summary>Default: 閉じる</summary>
    public string close = "閉じる";
    /// <summary>Default: お知らせ</summary>
    public string information = "お知らせ";
    /// <summary>Default: ログインポイント {0}KP GET!!!</summary>
    public string login_point_get = "ログインポイント {0}KP GET!!!";
    /// <summary>Default: ログインボーナス</summary>
    public string login_point_bonus = "ログインボーナス";
    /// <summary>Default: プレイヤー</summary>
    public string players = "プレイヤー";
    /// <summary>Default: 遊び方から探す</summary>
    public string playtype_search = "遊び方から探す";
    /// <summary>Default: 所持ポイント</summary>
    public string possession_point = "所持ポイント";
    /// <summary>Default: 秒</summary>
    public string sec = "秒";
    /// <summary>Default: TOP</summary>
    public string top = "TOP";
    /// <summary>Default: (empty)</summary>
    public string booth_no = "";
    /// <summary>Default: {0}番台</summary>
    public string st = "{0}番台";
    /// <summary>Default: 1PLAY</summary>
    public string one_play = "1PLAY";
    /// <summary>Default: 予約</summary>
    public string reservation = "予約";
    /// <summary>Default: 観戦</summary>
    public string audience = "観戦";
    /// <summary>Default: 人</summary>
    public string people = "人";
    /// <summary>Default: {0}番目</summary>
    public string reserve_count_text = "{0}番目";
    /// <summary>Default: 次にプレイできます</summary>
    public string reserve_count_first_text = "次にプレイできます";
    /// <summary>Default: 受け取る</summary>
    public string claim = "受け取る";
    /// <summary>Default: 残り</summary>
    public string remaining = "残り";
    /// <summary>Default: 回</summary>
    public string times = "回";
    /// <summary>Default: 景品一覧へは左上のボタンから戻ってください。</summary>
    public string alert_game_back_button = "景品一覧へは左上のボタンから戻ってください。";
    /// <summary>Default: プレイを中止してこの台から移動してもよろしいですか？</summary>
    public string alert_game_back_button_nowplaying = "プレイを中止してこの台から移動してもよろしいですか？";
    /// <summary>Default: 現在プレイ中です</summary>
    public string alert_game_back_button_nowplaying_caption = "現在プレイ中です";
    /// <summary>Default: 移動する</summary>
    public string alert_game_back_button_nowplaying_ok = "移動する";
    /// <summary>Default: キャンセル</summary>
    public string alert_game_back_button_nowplaying_cancel = "キャンセル";
    /// <summary>Default: Kranovaを終了しますか？</summary>
    public string alert_login_exit = "Kranovaを終了しますか？";
    /// <summary>Default: OK</summary>
    public string alert_login_exit_ok = "OK";
    /// <summary>Default: キャンセル</summary>
    public string alert_login_exit_cancel = "キャンセル";
    /// <summary>Default: 最新バージョンがあります</summary>
    public string fragment_versiondialog_001 = "最新バージョンがあります";
    /// <summary>Default: ストアからアップデートしてください</summary>
    public string fragment_versiondialog_002 = "ストアからアップデートしてください";
    /// <summary>Default: メールアドレスを入力してください</summary>
    public string activity_main_001 = "メールアドレスを入力してください";
    /// <summary>Default: パスワードを入力してください</summary>
    public string activity_main_002 = "パスワードを入力してください";
    /// <summary>Default: メールアドレス、パスワードが未入力です</summary>
    public string activity_main_003 = "メールアドレス、パスワードが未入力です";
    /// <summary>Default: 入力情報に誤りがあります。再度ご確認ください</summary>
    public string activity_main_004 = "入力情報に誤りがあります。再度ご確認ください";
    /// <summary>Default: ログインID(メールアドレス)</summary>
    public string activity_main_005 = "ログインID(メールアドレス)";
    /// <summary>Default: パスワード</summary>
    public string activity_main_006 = "パスワード";
    /// <summary>Default: パスワードを忘れた場合</summary>
    public string activity_main_009 = "パスワードを忘れた場合";
    /// <summary>Default: 景品を探す</summary>
    public string prize_search_01 = "景品を探す";
    /// <summary>Default: キーワードで探す</summary>
    public string prize_search_02 = "キーワードで探す";
    /// <summary>Default: タグで探す</summary>
    public string prize_search_03 = "タグで探す";
    /// <summary>Default: 検索結果</summary>
    public string prize_search_04 = "検索結果";
    /// <summary>Default: 新規登録が完了しました。</summary>
    public string dialog_new_register_IOS = "新規登録が完了しました。\r\nApp Storeのレビューで応援してください！";
    /// <summary>Default: 新規登録が完了しました。</summary>
    public string dialog_new_register_Android = "新規登録が完了しました。\r\nGoogle Playのレビューで応援してください！";
    /// <summary>Default: OK</summary>
    public string dialog_new_register_ok = "OK";
    /// <summary>Default: ログイン認証に失敗しました。</summary>
    public string dialog_token_error = "ログイン認証に失敗しました。";
    /// <summary>Default: ログイン操作をキャンセルしました。</summary>
    public string dialog_login_cancel = "ログイン操作をキャンセルしました。";
    /// <summary>Default: ネットワークエラーが発生しました。</summary>
    public string dialog_network_error = "ネットワークエラーが発生しました。\r\n電波のよいところで再度お試しください。";
    /// <summary>Default: ネットワークエラー</summary>
    public string dialog_network_error_caption = "ネットワークエラー";
    /// <summary>Default: 続ける</summary>
    public string m_dialog_continue = "続ける";
    /// <summary>Default: 閉じる</summary>
    public string dialog_close = "閉じる";
    /// <summary>Default: キャンセル</summary>
    public string dialog_cancel = "キャンセル";
    /// <summary>Default: ログインしてください</summary>
    public string please_login = "ログインしてください";
    /// <summary>Default: ログインエラー</summary>
    public string login_error = "ログインエラー";
    /// <summary>Default: LINEの認証に失敗しました。</summary>
    public string line_login_failed = "LINEの認証に失敗しました。";
    /// <summary>Default: 進む</summary>
    public string tutorial_next = "進む";
    /// <summary>Default: 戻る</summary>
    public string tutorial_prev = "戻る";
    /// <summary>The tutorial pages' texts, one per page (no default).</summary>
    public List<string>? tutorial_description;
    /// <summary>Default: ゲストログインに失敗しました。</summary>
    public string dialog_guest_login_error = "ゲストログインに失敗しました。";
    /// <summary>Default: 新規登録処理に失敗しました。</summary>
    public string dialog_users_add_login_error = "新規登録処理に失敗しました。";
    /// <summary>Default: ゲスト利用の注意事項</summary>
    public string dialog_users_add_login_warning_title = "ゲスト利用の注意事項";
    /// <summary>Default: 他のデバイスにデータを引き継ぎできません。アプリを削除するとデータを復旧できません。</summary>
    public string dialog_users_add_login_warning_message = "他のデバイスにデータを引き継ぎできません。アプリを削除するとデータを復旧できません。";
    /// <summary>Default: ゲストで利用する</summary>
    public string dialog_users_add_login_warning_ok = "ゲストで利用する";
    /// <summary>Default: Appleでサインイン</summary>
    public string apple_login_button_text = "Appleでサインイン";
    /// <summary>Default: LINEを利用する</summary>
    public string line_login_button_text = "LINEを利用する";
    /// <summary>Default: Facebookを利用する</summary>
    public string facebook_login_button_text = "Facebookを利用する";
    /// <summary>Default: SNSに利用状態が投稿されることはありません</summary>
    public string sns_login_caption_text = "SNSに利用状態が投稿されることはありません";
    /// <summary>Default: ログインするとチケットがお得にもらえます！</summary>
    public string login_caption_text = "ログインするとチケットがお得にもらえます！";
    /// <summary>Default: とりあえず1度遊んでみたい方におすすめ‼</summary>
    public string not_login_caption_text = "とりあえず1度遊んでみたい方におすすめ‼";
    /// <summary>Default: メールアドレスを利用する</summary>
    public string mail_address_login_button_text = "メールアドレスを利用する";
    /// <summary>Default: ゲストで利用する</summary>
    public string guest_login_button_text = "ゲストで利用する";
    /// <summary>Default: ログイン方法を選択</summary>
    public string login_select_title = "ログイン方法を選択";
    /// <summary>Default: ログイン</summary>
    public string login_button_title = "ログイン";
    /// <summary>Default: パスワードを忘れた場合</summary>
    public string login_password_forget_title = "パスワードを忘れた場合";
    /// <summary>Default: 新規登録</summary>
    public string new_register_title = "新規登録";
    /// <summary>Default: メニュー</summary>
    public string side_menu_title = "メニュー";
    /// <summary>Default: マイページ</summary>
    public string side_menu_mypage = "マイページ";
    /// <summary>Default: SMS認証</summary>
    public string side_menu_sms_check = "SMS認証";
    /// <summary>Default: チケット</summary>
    public string side_menu_tickets = "チケット";
    /// <summary>Default: ポイント</summary>
    public string side_menu_points = "ポイント";
    /// <summary>Default: 景品の配送</summary>
    public string side_menu_deliver = "景品の配送";
    /// <summary>Default: デジタルギフト</summary>
    public string side_menu_digital_gift = "デジタルギフト";
    /// <summary>Default: ランキング</summary>
    public string side_menu_ranking = "ランキング";
    /// <summary>Default: お知らせ</summary>
    public string side_menu_notices = "お知らせ";
    /// <summary>Default: 遊び方ガイド</summary>
    public string side_menu_userguide = "遊び方ガイド";
    /// <summary>Default: お問い合わせ</summary>
    public string side_menu_inquiry = "お問い合わせ";
    /// <summary>Default: BGM・効果音</summary>
    public string side_menu_bgm = "BGM・効果音";
    /// <summary>Default: 言語設定</summary>
    public string side_menu_language = "言語設定";
    /// <summary>Default: エラー発生</summary>
    public string tapjoy_error_title = "エラー発生";
    /// <summary>Default: Appleでサインインできませんでした</summary>
    public string apple_login_error_title = "Appleでサインインできませんでした";
    /// <summary>Default: 時間をおいて再度お試しください。</summary>
    public string apple_login_error_message = "時間をおいて再度お試しください。";
    /// <summary>Default: 残り{0}秒</summary>
    public string m_game_play_countdown = "残り{0}秒";
    /// <summary>Default: ありがとうございます</summary>
    public string m_game_cover_text = "<b>ありがとうございます\r\nこの景品は<color=#FF0066>完売</color>しました!!</b>\r\n\r\n<size=10><color=#7B7B7B>このブースで獲得されなかった場合でも\r\n別のブースで獲得された場合があります</color></size>";
    /// <summary>Default: 新規登録</summary>
    public string m_sign_up_caption = "新規登録";
    /// <summary>Default: はじめての方はこちらから登録してください</summary>
    public string m_sign_up_description = "はじめての方はこちらから登録してください";
    /// <summary>Default: ログイン</summary>
    public string m_login_caption = "ログイン";
    /// <summary>Default: 登録済みの方はこちらからログインしてください</summary>
    public string m_login_description = "登録済みの方はこちらからログインしてください";
    /// <summary>Default: 登録する</summary>
    public string m_do_sign_up_text = "登録する";
    /// <summary>Default: ログインする</summary>
    public string m_do_login_text = "ログインする";
    /// <summary>Default: ログインできない場合は</summary>
    public string show_contact_page_description = "ログインできない場合は\r\nお問い合わせページからご連絡ください";
    /// <summary>Default: ログインできない場合はお問い合わせページからご連絡ください</summary>
    public string show_contact_page_description_one_line = "ログインできない場合はお問い合わせページからご連絡ください";
    /// <summary>Default: お問い合わせページ</summary>
    public string contact_page_link_word = "お問い合わせページ";
    /// <summary>Default: ログインすると機種変更時もデータを引き継げます</summary>
    public string m_login_notice_description = "ログインすると機種変更時もデータを引き継げます";
    /// <summary>Default: 登録方法を選択</summary>
    public string sign_up_select_title = "登録方法を選択";
    /// <summary>Default: お知らせ</summary>
    public string version_up_dialog_notice = "お知らせ";
    /// <summary>Default: アプリをご利用いただくにはアップデートが必要です</summary>
    public string version_up_dislog_force = "アプリをご利用いただくにはアップデートが必要です";
    /// <summary>Default: 更新する</summary>
    public string version_up_dislog_force_ok = "更新する";
    /// <summary>Default: 最新バージョンのアプリがご利用可能です。ダウンロードしますか？</summary>
    public string version_up_dislog_not_force = "最新バージョンのアプリがご利用可能です。ダウンロードしますか？";
    /// <summary>Default: はい</summary>
    public string version_up_dislog_not_force_ok = "はい";
    /// <summary>Default: いいえ</summary>
    public string version_up_dislog_not_force_no = "いいえ";
    /// <summary>Default: ログインボーナスを{0}枚獲得しました！！</summary>
    public string login_tickets_dialog_title = "ログインボーナスを{0}枚獲得しました！！";
    /// <summary>Default: イベントチケットを{0}枚獲得しました！！</summary>
    public string event_tickets_dialog_title = "イベントチケットを{0}枚獲得しました！！";
    /// <summary>Default: 新規登録限定の特別ボーナス♪</summary>
    public string login_tickets_dialog_new_register = "新規登録限定の特別ボーナス♪";
    /// <summary>Default: 1日1回ログインしてお得に楽しもう♪</summary>
    public string login_tickets_dialog_login = "1日1回ログインしてお得に楽しもう♪";
    /// <summary>Default: 今日はぜひ、チケットでお楽しみください♪</summary>
    public string login_tickets_dialog_event = "今日はぜひ、チケットでお楽しみください♪";
    /// <summary>Default: 有効期限：{0}</summary>
    public string login_tickets_dialog_limit_date = "有効期限：{0}";
    /// <summary>Default: 遊び方を選択してください</summary>
    public string play_payment_dialog_caption_text = "遊び方を選択してください";
    /// <summary>Default: 残り{0}秒</summary>
    public string play_payment_countdown = "残り{0}秒";
    /// <summary>Default: ポイントで遊ぶ</summary>
    public string point_play_text = "ポイントで遊ぶ";
    /// <summary>Default: チケットで遊ぶ</summary>
    public string ticket_play_text = "チケットで遊ぶ";
    /// <summary>Default: チケット利用可能なブースでは</summary>
    public string check_ticket_text = "チケット利用可能なブースでは\r\n自動でチケットを優先利用する";
    /// <summary>Default: ※設定は「チケット」ページから変更できます</summary>
    public string play_payment_notice_text = "※設定は「チケット」ページから変更できます";
    /// <summary>Default: 現在保有しているチケット</summary>
    public string ticket_list_caption_text = "現在保有しているチケット";
    /// <summary>Default: {0}まで</summary>
    public string ticket_element_limit_date = "{0}まで";
    /// <summary>Default: チケットを消費しました</summary>
    public string ticket_pop_up_text = "チケットを消費しました";
    /// <summary>Default: 枚</summary>
    public string ticket_unit = "枚";
    /// <summary>Default: トラッキングの許可について</summary>
    public string app_tracking_authorization_dialog_caption = "トラッキングの許可について";
    /// <summary>Default: お客様に合ったキャンペーンやお知らせをお届けするため、次の画面でトラッキングの許可をお願いします。</summary>
    public string app_tracking_authorization_dialog_description = "お客様に合ったキャンペーンやお知らせをお届けするため、次の画面でトラッキングの許可をお願いします。";
    /// <summary>Default: 次へ</summary>
    public string app_tracking_authorization_dialog_ok = "次へ";
    /// <summary>Default: 今はしない</summary>
    public string app_tracking_authorization_dialog_no = "今はしない";
    /// <summary>Default: お客様に合ったキャンペーンやお知らせの配信に利用します。</summary>
    public string tracking_usage_description = "お客様に合ったキャンペーンやお知らせの配信に利用します。";
    /// <summary>Default: 現在営業時間外です。営業時間は{0}から{1}です。</summary>
    public string sales_time_announce_text = "現在営業時間外です。営業時間は{0}から{1}です。";
    /// <summary>Default: 言語設定</summary>
    public string select_language_dialog_caption = "言語設定";
    /// <summary>Default: 言語設定</summary>
    public string select_language_dialog_description = "言語設定";
    /// <summary>Default: OK</summary>
    public string select_language_dialog_ok = "OK";
    /// <summary>Default: プレイ開始に失敗しました</summary>
    public string retry_dialog_description = "プレイ開始に失敗しました";
    /// <summary>Default: 再試行</summary>
    public string Retry_dialog_ok = "再試行";
    /// <summary>Default: キャンセル</summary>
    public string Retry_dialog_cancel = "キャンセル";
    /// <summary>Default: 残り{0}秒</summary>
    public string retry_dialog_countdown = "残り{0}秒";
    /// <summary>Default: 前回のログイン方法</summary>
    public string previous_login_method_text = "前回のログイン方法";
    /// <summary>Default: 詳しく見る</summary>
    public string search_tag_show_detail_button_text = "詳しく見る";
    /// <summary>Default: 検索</summary>
    public string search_tag_search_button_text = "検索";
    /// <summary>Default: すべての景品から探す</summary>
    public string search_tag_search_all_button_text = "すべての景品から探す";
    /// <summary>Default: 景品を検索</summary>
    public string search_text_placeholder_text = "景品を検索";
    /// <summary>Default: &lt;color=#FF0066&gt;{0}件&lt;/color&gt;がヒットしました。</summary>
    public string search_tag_result_text = "<color=#FF0066>{0}件</color>がヒットしました。";
    /// <summary>Default: 「{0}」で&lt;color=#FF0066&gt;{1}件&lt;/color&gt;がヒットしました。</summary>
    public string search_text_result_text = "「{0}」で<color=#FF0066>{1}件</color>がヒットしました。";
    /// <summary>Default: 「{0}」でヒットしませんでした。</summary>
    public string search_text_result_not_match_text = "「{0}」でヒットしませんでした。";
    /// <summary>Default: ※検索ワードは景品の正式名称で検索してください</summary>
    public string search_text_result_not_match_caution_text = "※検索ワードは景品の正式名称で検索してください";
    /// <summary>Default: 例：「ぬいぐるみ ふわふわくまさん BIG」</summary>
    public string search_text_result_not_match_tips_example_text = "例：「ぬいぐるみ ふわふわくまさん BIG」";
    /// <summary>Default: ×「くま」「ふわくま」</summary>
    public string search_text_result_not_match_tips_ng_text = "×「くま」「ふわくま」";
    /// <summary>Default: ○「ふわふわくまさん」「ぬいぐるみ」</summary>
    public string search_text_result_not_match_tips_ok_text = "○「ふわふわくまさん」「ぬいぐるみ」";
    /// <summary>Default: 検索ワードを変更して再検索する</summary>
    public string search_not_match_search_button_text = "検索ワードを変更して再検索する";
    /// <summary>Default: チャージ</summary>
    public string charge_button_text = "チャージ";
    /// <summary>Default: おたすけ依頼をすると</summary>
    public string assist_dialog_caption = "おたすけ依頼をすると";
    /// <summary>Default: ● スタッフが景品獲得をサポートします</summary>
    public string assist_dialog_description = "● スタッフが景品獲得をサポートします\r\n\u3000※最大5分程度お待ちください\r\n\r\n● ブースがあなた専用のVIPブースに変わります\r\n\u3000※制限時間は15分程度です";
    /// <summary>Default: 依頼する</summary>
    public string assist_dialog_ok = "依頼する";
    /// <summary>Default: キャンセル</summary>
    public string assist_dialog_cancel = "キャンセル";
    /// <summary>Default: リトライ</summary>
    public string dialog_retry_close = "リトライ";
    /// <summary>Default: お問い合わせ</summary>
    public string dialog_inquiry_close = "お問い合わせ";
    /// <summary>Default: 予期しないエラーが発生しました。</summary>
    public string dialog_network_server_error = "予期しないエラーが発生しました。\r\n時間をおいて再度アプリをご利用ください。\r\nご不便をおかけして申し訳ありません。\r\n\r\n時間をあけても改善しない場合は、\r\nWeb画面よりお問い合わせください。";
    /// <summary>Default: サーバーエラー</summary>
    public string dialog_network_server_error_caption = "サーバーエラー";
    /// <summary>Default: チャージ</summary>
    public string booth_keep_dialog_confirm_ok = "チャージ";
    /// <summary>Default: OK</summary>
    public string booth_keep_dialog_ok = "OK";
    /// <summary>Default: キャンセル</summary>
    public string Booth_keep_dialog_cancel = "キャンセル";
    /// <summary>Default: ポイントチャージ</summary>
    public string booth_keep_dialog_caption = "ポイントチャージ";
    /// <summary>Default: ポイントが足りません</summary>
    public string booth_keep_after_dialog_description_confirm_title = "ポイントが足りません";
    /// <summary>Default: チャージボタンを押すと</summary>
    public string booth_keep_after_dialog_description_confirm = "チャージボタンを押すと\r\nブースを一定時間キープできます";
    /// <summary>Default: あと</summary>
    public string booth_keep_after_dialog_description_timer_left = "あと";
    /// <summary>Default: 秒</summary>
    public string booth_keep_after_dialog_description_timer_seconds = "秒";
    /// <summary>Default: {0}</summary>
    public string booth_keep_after_dialog_description_timer = "{0}";
    /// <summary>Default: 台キープ中</summary>
    public string booth_keep_after_dialog_description_title = "台キープ中";
    /// <summary>Default: 制限時間内にポイントチャージを行ってください</summary>
    public string booth_keep_after_dialog_description = "制限時間内にポイントチャージを行ってください\r\n使用ポイント<color=#FF0066>{0}</color>";
    /// <summary>Default: &lt;color=#FF0066&gt;※時間切れは自動キャンセルになります&lt;/color&gt;</summary>
    public string booth_keep_after_dialog_description_confirm_message = "<color=#FF0066>※時間切れは自動キャンセルになります</color>";
    /// <summary>Default: &lt;color=#FF0066&gt;※時間切れは自動キャンセルになります&lt;/color&gt;</summary>
    public string booth_keep_after_dialog_description_message = "<color=#FF0066>※時間切れは自動キャンセルになります</color>";
    /// <summary>Default: 遊戯開始確認</summary>
    public string game_start_ready_dialog_caption = "遊戯開始確認";
    /// <summary>Default: {0}</summary>
    public string game_start_ready_dialog_booth_no = "{0}";
    /// <summary>Default: あなたの順番になりました</summary>
    public string ame_start_ready_dialog_description_confirm = "あなたの順番になりました\r\nOKボタンでスタートします";
    /// <summary>Default: あと</summary>
    public string game_start_ready_dialog_description_timer_left = "あと";
    /// <summary>Default: 秒</summary>
    public string game_start_ready_dialog_description_timer_seconds = "秒";
    /// <summary>Default: {0}</summary>
    public string game_start_ready_dialog_description_timer = "{0}";
    /// <summary>Default: &lt;color=#FF0066&gt;※時間切れは自動キャンセルになります&lt;/color&gt;</summary>
    public string game_start_ready_dialog_description_message = "<color=#FF0066>※時間切れは自動キャンセルになります</color>";
    /// <summary>Default: 遊戯開始キャンセル</summary>
    public string game_start_ready_cancel_dialog_caption = "遊戯開始キャンセル";
    /// <summary>Default: あなたの遊戯は</summary>
    public string ame_start_ready_cancel_dialog_description_confirm = "あなたの遊戯は\r\nキャンセルされました";
    /// <summary>Default: 申し訳ございません。</summary>
    public string ame_start_ready_cancel_dialog_not_playable = "申し訳ございません。\r\nメンテナンス等の理由により\r\n現在プレイできない状態のため\r\n遊戯がキャンセルされました\r\n時間を置いて再度お試しください";
    /// <summary>Default: 時間切れにより</summary>
    public string ame_start_ready_cancel_dialog_description_time_out = "時間切れにより\r\nあなたの順番は\r\nキャンセルとなりました";
    /// <summary>Default: コンティニュー確認</summary>
    public string continue_with_point_dialog_caption = "コンティニュー確認";
    /// <summary>Default: もう一度プレイしますか？</summary>
    public string continue_with_point_dialog_confirm = "もう一度プレイしますか？";
    /// <summary>Default: プレイ</summary>
    public string continue_with_point_dialog_ok = "プレイ";
    /// <summary>Default: チャージボタンを押すと</summary>
    public string not_enough_point_dialog_description_confirm = "チャージボタンを押すと\r\nポイントを購入できます";
    /// <summary>Default: こちらの機能は現在ご利用頂けません。</summary>
    public string activity_purchase_purchasing_unavailable = "こちらの機能は現在ご利用頂けません。";
    /// <summary>Default: ポイントチャージ</summary>
    public string point_charge_window_title = "ポイントチャージ";
    /// <summary>Default: 無料ポイント</summary>
    public string free_point_button_text = "無料ポイント";
}
