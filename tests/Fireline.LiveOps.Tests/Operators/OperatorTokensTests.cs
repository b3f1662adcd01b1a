/*
 * Checks operator tokens from creation to comparison: their form, the id read out of them, the
 * salted hash row made for the store, and the comparison of plain secrets. A token and its id come
 * from one call, the row is built from both, and matching takes the token together with the row.
 */
using Fireline.LiveOps.Operators;
using Fireline.LiveOps.Storage;

namespace Fireline.LiveOps.Tests.Operators;

public sealed class OperatorTokensTests
{
    [Fact]
    public void ATokenMatchesOnlyItsOwnSaltedHash()
    {
        var (token, id) = OperatorTokens.New();
        Assert.Matches("^flo_[0-9a-f]{16}_[A-Za-z0-9_-]{43}$", token);
        Assert.Equal(id, OperatorTokens.IdOf(token));
        var row = OperatorTokens.NewRow("ana", OperatorRole.Viewer, token, id, "t");
        Assert.Equal(OperatorTokens.Iterations, row.Iterations);
        Assert.DoesNotContain(token, row.Hash + row.Salt + row.TokenId + row.Name);
        Assert.True(OperatorTokens.Matches(token, row));

        // One character off anywhere, or the same token with another operator's salt and hash, does not match.
        Assert.False(OperatorTokens.Matches(token[..^1] + (token[^1] == 'A' ? 'B' : 'A'), row));
        // Same name, token and id as the first row, so the differing hash can come only from a
        // fresh salt. Mixing the two rows must therefore fail: the old salt does not lead to the
        // new hash.
        var again = OperatorTokens.NewRow("ana", OperatorRole.Viewer, token, id, "t");
        Assert.NotEqual(row.Salt, again.Salt);
        Assert.NotEqual(row.Hash, again.Hash);
        Assert.False(OperatorTokens.Matches(token, row with { Hash = again.Hash }));
        // A row damaged in the store refuses instead of throwing.
        Assert.False(OperatorTokens.Matches(token, row with { Salt = "not base64!" }));
        Assert.False(OperatorTokens.Matches(token, row with { Iterations = 0 }));
    }

    [Fact]
    public void EveryTokenIsNew()
    {
        var tokens = Enumerable.Range(0, 200).Select(_ => OperatorTokens.New()).ToList();
        // Tokens and ids are counted separately, since two tokens could differ in their last part
        // and still share an id.
        Assert.Equal(200, tokens.Select(t => t.Token).Distinct().Count());
        Assert.Equal(200, tokens.Select(t => t.TokenId).Distinct().Count());
    }

    /// <summary>
    /// In order: no prefix at all, nothing after the second underscore, upper-case hex digits, an X
    /// where the separator belongs, a wrong prefix, a last part one character too long, and an
    /// empty string.
    /// </summary>
    [Theory]
    [InlineData("operator-test-token-1234")]
    [InlineData("flo_0123456789abcdef_")]
    [InlineData("flo_0123456789ABCDEF_aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa")]
    [InlineData("flo_0123456789abcdefXaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa")]
    [InlineData("flx_0123456789abcdef_aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa")]
    [InlineData("flo_0123456789abcdef_aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa")]
    [InlineData("")]
    public void OnlyTokensOfTheOperatorFormHaveAnId(string token) => Assert.Null(OperatorTokens.IdOf(token));

    [Fact]
    public void SecretsCompareEqualOnlyWhenWhole()
    {
        Assert.True(OperatorTokens.SameSecret("abc", "abc"));
        Assert.False(OperatorTokens.SameSecret("abc", "abd"));
        Assert.False(OperatorTokens.SameSecret("abc", "abcd"));
        // A missing secret equals nothing, not even another missing one, so an unset secret cannot
        // be matched by a request that brings none.
        Assert.False(OperatorTokens.SameSecret("", null));
        Assert.False(OperatorTokens.SameSecret(null, null));
        Assert.NotEqual(OperatorTokens.SessionKey("a"), OperatorTokens.SessionKey("b"));
    }
}
