namespace Brimvale.Bench;

/// <summary>
/// Economy pacing from a sweep: a player who retries each level until it is won banks the gems of every
/// attempt (at least one a run, as the result screen pays) and buys money skins as soon as they can,
/// the cheapest first, or a random one from the box when that is cheaper. Levels past the sweep repeat its
/// last five levels. Printed without ads, with the rewarded tripling on every result screen, and with
/// the skins that reaching a level unlocks counted in.
/// </summary>
internal static class Pacing
{
    private const int Horizon = 100;

    public static void Print(List<LevelRow> rows, GameContent content)
    {
        var collection = content.Set.Single<CharacterCollection>();
        var prices = collection.Skins.Where(s => s.Price.PriceType == PriceType.Money && s != collection.DefaultSkin && s.Price.Amount > 0)
            .Select(s => s.Price.Amount).OrderBy(a => a).ToList();
        var levelUnlocks = collection.Skins.Where(s => s.Price.PriceType == PriceType.Level).Select(s => s.Price.Amount).ToList();
        int all = prices.Count + levelUnlocks.Count;
        foreach (var style in rows.Select(r => r.Style).Distinct())
        {
            var mine = rows.Where(r => r.Style == style).OrderBy(r => r.Level).ToList();
            if (mine.Count == 0) continue;
            Console.WriteLine();
            Console.WriteLine($"economy pacing, {style.ToString().ToLowerInvariant()}: money skins {string.Join(" ", prices)} (box {collection.LootBoxPrice}), " +
                $"level unlocks at {string.Join(" ", levelUnlocks)}; levels past {mine[^1].Level} repeat the last five");
            Console.WriteLine("level  attempts  gems/level  currency  money skins  +level unlocks  currency x3  money skins x3");
            double currency = 0, tripled = 0, attempts = 0;
            var plain = new Wallet(prices, collection.LootBoxPrice);
            var three = new Wallet(prices, collection.LootBoxPrice);
            int? first = null, half = null, whole = null, halfAll = null;
            for (int level = 1; level <= Horizon; level++)
            {
                var r = level <= mine[^1].Level ? mine.FirstOrDefault(m => m.Level == level) : mine[^(1 + (level - mine[^1].Level - 1) % Math.Min(5, mine.Count))];
                if (r == null) continue;
                double p = Math.Max(r.WinRate, 0.5 / r.Runs);
                double tries = 1 / p;
                double earned = (tries - 1) * Math.Max(r.FailPoints, 1) + r.WinPoints;
                attempts += tries;
                currency += earned;
                tripled += 3 * earned;
                int bought = plain.Spend(currency), boughtX3 = three.Spend(tripled);
                int unlocked = levelUnlocks.Count(l => l <= level + 1);
                if (bought >= 1) first ??= level;
                if (bought >= (prices.Count + 1) / 2) half ??= level;
                if (bought >= prices.Count) whole ??= level;
                if (bought + unlocked >= (all + 1) / 2) halfAll ??= level;
                if (level <= 10 || level % 5 == 0)
                    Console.WriteLine($"{level,5}  {attempts,8:0.0}  {earned,10:0.0}  {plain.Left,8:0}  {bought,6}/{prices.Count,-5}  " +
                        $"{bought + unlocked,9}/{all,-5}  {three.Left,11:0}  {boughtX3,9}/{prices.Count}");
            }
            Console.WriteLine($"first money skin after level {Show(first)}, half of them ({(prices.Count + 1) / 2}) after {Show(half)}, " +
                $"all {prices.Count} after {Show(whole)}; half of the money and level skins ({(all + 1) / 2}/{all}) after {Show(halfAll)}");
        }
    }

    private static string Show(int? level) => level?.ToString() ?? $">{Horizon}";

    /// <summary>Buys the cheapest way to a new skin whenever the savings allow.</summary>
    private sealed class Wallet(List<int> prices, int box)
    {
        private readonly List<int> _left = new(prices);
        private double _spent;
        public double Left { get; private set; }

        public int Spend(double earnedSoFar)
        {
            Left = earnedSoFar - _spent;
            while (_left.Count > 0)
            {
                int cost = Math.Min(_left[0], box);
                if (Left < cost) break;
                Left -= cost;
                _spent += cost;
                // The box gives a random one; on average it takes a dearer skin off the list.
                _left.RemoveAt(cost == _left[0] ? 0 : _left.Count / 2);
            }
            return prices.Count - _left.Count;
        }
    }
}
