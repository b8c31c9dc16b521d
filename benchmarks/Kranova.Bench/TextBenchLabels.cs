namespace Kranova.Bench;

/// <summary>Label strings as an interface shows them: Japanese with Latin, digits and a few tags.</summary>
static class TextBenchLabels
{
    static readonly string[] Words =
    [
        "ありがとうございます", "ポイントチャージ", "景品一覧", "新着", "遊戯開始確認", "キャンセル", "OK",
        "Premium", "Ticket", "あなたの順番になりました", "残り時間", "秒", "<color=#FF0066>完売</color>",
        "<b>おすすめ</b>", "120KP", "No.12", "ブース", "検索結果", "<size=10>注意</size>", "Free shipping",
    ];

    /// <summary><paramref name="count"/> distinct labels, the same for a given seed.</summary>
    public static string[] Make(int count, int seed)
    {
        var rnd = new Random(seed);
        var labels = new string[count];
        for (var i = 0; i < count; i++)
        {
            var parts = rnd.Next(2, 5);
            var words = Enumerable.Range(0, parts).Select(_ => Words[rnd.Next(Words.Length)]);
            labels[i] = string.Join(rnd.Next(3) == 0 ? " " : "", words) + $" {seed}-{i}";
        }
        return labels;
    }
}
