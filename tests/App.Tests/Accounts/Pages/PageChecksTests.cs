/*
 * Tests the static checks of AccountPage with plain calls, without opening a scene. PasswordCheck
 * gives the number of the first rule broken, or -1 for none, and GetErrorMessage turns that number
 * into a message key, so the two tables have to agree. The blank after a country code depends on
 * the static country table, which is why it is reset after each case.
 */
using Common;
using Quorvane;

namespace Dirod2.Tests.Accounts.Pages;

/// <summary>The input checks the account pages share.</summary>
public sealed class PageChecksTests : IDisposable
{
    public void Dispose() => MasterTableUICountrycode.Reset();

    /// <summary>
    /// The mismatch (0) comes before the length (1), and the length before the digit (3): "Abcdefg"
    /// has seven characters and no digit, and gives 1. The comparison minds case, and blanks and
    /// special characters are allowed.
    /// </summary>
    [Theory]
    [InlineData("Abcdefg1", "Abcdefg1", -1)]
    [InlineData("abcdefg1", "abcdefg1", 4)]
    [InlineData("ABCDEFG1", "ABCDEFG1", 5)]
    [InlineData("Abcdefgh", "Abcdefgh", 3)]
    [InlineData("Ab1c", "Ab1c", 1)]
    [InlineData("Abcdefg", "Abcdefg", 1)]
    [InlineData("Ab1", "Ab2", 0)]
    [InlineData("Abcdefg1", "abcdefg1", 0)]
    [InlineData("Abcd efg1!", "Abcd efg1!", -1)]
    public void Password_rules_report_the_first_rule_broken(string pass, string retype, int expected) =>
        Assert.Equal(expected, AccountPage.PasswordCheck(pass, retype));

    /// <summary>
    /// Numbers outside 0 to 6, including the -1 of a good password, give an empty text and no
    /// exception.
    /// </summary>
    [Theory]
    [InlineData(0, "POPUP_NOT_MATCH_PASSWORD")]
    [InlineData(1, "POPUP_TOOSHORT_PASSWORD")]
    [InlineData(2, "POPUP_NOT_SPECIALCHARACTER_PASSWORD")]
    [InlineData(3, "POPUP_NOT_NUMBER_PASSWORD")]
    [InlineData(4, "POPUP_NOT_CAPITALLETTER_PASSWORD")]
    [InlineData(5, "POPUP_NOT_SMALLLETTER_PASSWORD")]
    [InlineData(6, "POPUP_FAILED_PREVIOUS_PASSWORD")]
    [InlineData(-1, "")]
    [InlineData(7, "")]
    public void Rule_numbers_name_their_messages(int num, string key) => Assert.Equal(key, AccountPage.GetErrorMessage(num));

    /// <summary>
    /// The edges are two digits ("+12") and fifteen; sixteen fail. The first digit can't be zero,
    /// and the blank used for display is refused.
    /// </summary>
    [Theory]
    [InlineData("+821012345678", true)]
    [InlineData("+12", true)]
    [InlineData("+123456789012345", true)]
    [InlineData("+1234567890123456", false)]
    [InlineData("+1", false)]
    [InlineData("+0101234567", false)]
    [InlineData("821012345678", false)]
    [InlineData("+82 1012345678", false)]
    [InlineData("+82101234567a", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Phone_numbers_are_plus_and_two_to_fifteen_digits(string? number, bool valid) =>
        Assert.Equal(valid, AccountPage.IsValidPhoneNumber(number));

    /// <summary>
    /// The part after the @ needs a dot, so "parent@example" fails.
    /// </summary>
    [Theory]
    [InlineData("parent@example.org", true)]
    [InlineData("parent@example", false)]
    [InlineData("parent.example.org", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Email_check(string? email, bool valid) => Assert.Equal(valid, AccountPage.IsValidEmail(email));

    /// <summary>
    /// With 82 and 1 in the table, "+11234567" doesn't start with 82 but does with 1, so it becomes
    /// "+1 1234567". No code fits "+44…", and "+8" is only part of one, so both stay.
    /// </summary>
    [Theory]
    [InlineData("+821012345678", "+82 1012345678")]
    [InlineData("+11234567", "+1 1234567")]
    [InlineData("+4420123456", "+4420123456")]
    [InlineData("+8", "+8")]
    [InlineData("", "")]
    public void A_blank_goes_after_the_first_country_code_found(string number, string shown)
    {
        PagesRig.CountryCodes(82, 1);
        Assert.Equal(shown, AccountPage.AddSpaceAfterCountryCode(number));
    }

    [Fact]
    public void Without_the_country_table_a_number_stays_as_typed()
    {
        // Reset here too, so the result doesn't depend on what ran before.
        MasterTableUICountrycode.Reset();
        Assert.Equal("+821012345678", AccountPage.AddSpaceAfterCountryCode("+821012345678"));
    }
}
