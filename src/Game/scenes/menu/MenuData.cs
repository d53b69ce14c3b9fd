/*
 * Holds the menu's settings as plain data and checks them before use. Every property is required
 * and set only at creation, so an object cannot be built with one left out. Validate goes through
 * the whole MenuData and adds a line to the caller's list for each fault, using the small helpers
 * below for prices, offers, briefings and links. LevelButtons is the one value other checks depend
 * on, as it sets how many briefings each list needs.
 */
using Dustline.Game.Menu;
using Dustline.Game.Scenes.GamePlaySetup;

namespace Dustline.Game.Scenes.MenuSetup;

/// <summary>
/// Validate wants exactly six of these, each with a title that is not blank and a link that
/// Links.IsOpenable accepts.
/// </summary>
public sealed class PromotionData
{
    public required string Title { get; init; }
    public required string Link { get; init; }
}

/// <summary>
/// One entry per weapon, six in all; the price must be above zero.
/// </summary>
public sealed class WeaponInfoData
{
    public required string Name { get; init; }

    /// <summary>Coins the store asks for it.</summary>
    public required int Price { get; init; }

    public required string Kind { get; init; }
    public required string About { get; init; }
}

/// <summary>One offer of the gadget store: its price, what it adds and what the box then says.</summary>
public sealed class OfferData
{
    public required int Price { get; init; }
    public required int Kits { get; init; }
    public required int Grenades { get; init; }
    public required string Message { get; init; }

    /// <summary>
    /// The arguments go by position, and three of them are whole numbers, so swapping kits and
    /// grenades would still compile.
    /// </summary>
    public Menu.Menu.Offer ToOffer() => new(Price, Kits, Grenades, Message);
}

/// <summary>The menu's designer data, from scenes/data/menu.json.</summary>
public sealed class MenuData : ISceneData
{
    /// <summary>
    /// From 1 to 15, and also the least number of entries in each of the four briefing lists.
    /// </summary>
    public required int LevelButtons { get; init; }
    /// <summary>
    /// Seconds, from 0 to 2; 0 is allowed.
    /// </summary>
    public required float letterPause { get; init; }
    /// <summary>
    /// Unlike letterPause, 0 is refused here; 30 is still accepted.
    /// </summary>
    public required float MessageSeconds { get; init; }
    public required string rateus { get; init; }
    public required string moregame { get; init; }
    public required string Privacy { get; init; }
    public required List<PromotionData> Promotions { get; init; }
    public required List<string> BriefingTitles { get; init; }
    public required List<string> BriefingTitles1 { get; init; }
    public required List<string> message { get; init; }
    public required List<string> message1 { get; init; }
    public required List<WeaponInfoData> Weapons { get; init; }
    /// <summary>
    /// Three offers here and for the grenades, five for the gadgets; Validate refuses more as well
    /// as fewer.
    /// </summary>
    public required List<OfferData> HealthKitOffers { get; init; }
    public required List<OfferData> GernadeOffers { get; init; }
    public required List<OfferData> GadgetOffers { get; init; }

    /// <summary>
    /// Adds to the list and never stops at the first problem, so one run reports them all. Each
    /// line starts with the field's name, and its index where there is one.
    /// </summary>
    public void Validate(List<string> problems)
    {
        if (LevelButtons is < 1 or > 15) problems.Add($"LevelButtons: {LevelButtons} is not 1 to 15 (the levels of a campaign)");
        if (letterPause is < 0f or > 2f) problems.Add($"letterPause: {letterPause} is not 0 to 2 seconds");
        if (MessageSeconds is <= 0f or > 30f) problems.Add($"MessageSeconds: {MessageSeconds} is not above 0 and at most 30");
        Link(problems, nameof(rateus), rateus);
        Link(problems, nameof(moregame), moregame);
        Link(problems, nameof(Privacy), Privacy);
        if (Promotions.Count != 6) problems.Add($"Promotions: {Promotions.Count} entries, 6 are needed");
        // Runs over the entries that are there, not the six expected, so a short list is reported
        // above without an index going out of range.
        for (int k = 0; k < Promotions.Count; k++)
        {
            if (string.IsNullOrWhiteSpace(Promotions[k].Title)) problems.Add($"Promotions[{k}].Title: empty");
            Link(problems, $"Promotions[{k}].Link", Promotions[k].Link);
        }
        Briefings(problems, nameof(BriefingTitles), BriefingTitles);
        Briefings(problems, nameof(BriefingTitles1), BriefingTitles1);
        Briefings(problems, nameof(message), message);
        Briefings(problems, nameof(message1), message1);
        if (Weapons.Count != 6) problems.Add($"Weapons: {Weapons.Count} entries, one per weapon (6) is needed");
        for (int k = 0; k < Weapons.Count; k++) Price(problems, $"Weapons[{k}].Price", Weapons[k].Price);
        Offers(problems, nameof(HealthKitOffers), HealthKitOffers, 3);
        Offers(problems, nameof(GernadeOffers), GernadeOffers, 3);
        Offers(problems, nameof(GadgetOffers), GadgetOffers, 5);
    }

    // A price of 0 or less would hand the thing out, or pay the player for taking it.
    private static void Price(List<string> problems, string field, int price)
    {
        if (price <= 0) problems.Add($"{field}: {price} is not a positive whole number of coins");
    }

    /// <summary>
    /// Reports a wrong count, then still checks each offer present.
    /// </summary>
    private static void Offers(List<string> problems, string field, List<OfferData> offers, int count)
    {
        if (offers.Count != count) problems.Add($"{field}: {offers.Count} offers, {count} are needed (one per button)");
        for (int k = 0; k < offers.Count; k++)
        {
            var o = offers[k];
            Price(problems, $"{field}[{k}].Price", o.Price);
            // Each number is tested by itself as well as the sum: 3 kits and -1 grenades add up to
            // 2 but are refused, 0 and 0 are refused, 2 and 0 pass.
            if (o.Kits < 0 || o.Grenades < 0 || o.Kits + o.Grenades == 0) problems.Add($"{field}[{k}]: adds {o.Kits} kits and {o.Grenades} grenades; an offer adds something and takes nothing away");
            if (string.IsNullOrWhiteSpace(o.Message)) problems.Add($"{field}[{k}].Message: empty");
        }
    }

    // Every level button can choose its level, so each needs a briefing to type.
    private void Briefings(List<string> problems, string field, List<string> list)
    {
        // A longer list is fine: with 10 buttons, 9 briefings are a problem and 12 are not. The
        // loop below checks the spare ones too, so none may be blank.
        if (list.Count < LevelButtons) problems.Add($"{field}: {list.Count} briefings for {LevelButtons} level buttons");
        for (int k = 0; k < list.Count; k++)
        {
            if (string.IsNullOrWhiteSpace(list[k])) problems.Add($"{field}[{k}]: empty");
        }
    }

    /// <summary>
    /// Leaves the decision to Links.IsOpenable and quotes the refused text, so a stray space can be
    /// seen in the message.
    /// </summary>
    private static void Link(List<string> problems, string field, string url)
    {
        if (!Links.IsOpenable(url)) problems.Add($"{field}: \"{url}\" is not an absolute http or https address");
    }
}
