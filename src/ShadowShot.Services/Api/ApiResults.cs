/*
 * Builds the API's refusals: an ErrorAnswer as JSON under the given status code.
 */
namespace ShadowShot.Services.Api;

public static class ApiResults
{
    public static IResult Error(int status, string message) => Results.Json(new ErrorAnswer(message), statusCode: status);

    public static IResult NotSignedIn() => Error(StatusCodes.Status401Unauthorized, "no valid session token (sign in again)");
}
