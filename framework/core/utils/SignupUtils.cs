/// <summary>The daily sign-in, over the stored player record.</summary>
public static class SignupUtils
{
    public static int GetSignupDays() => PlayerStatic.GetSignupDays();

    public static bool CanSignup() => PlayerStatic.CanSignup();

    public static bool Signup() => PlayerStatic.Signup();
}
