namespace Zendry;

/// <summary>
/// What a JSON reply of the campaign server holds, how it is parsed and counted, and the words its log
/// lines name it and its entries with ("campaign document", "lists", "campaigns").
/// </summary>
internal sealed record ServerReplyKind<T>(
    string Name,
    string NotA,
    string Verb,
    string Entries,
    string CountedKey,
    Func<string, T?> Parse,
    Func<T, int> Count,
    bool BodyLineNamesUrl)
    where T : class;
