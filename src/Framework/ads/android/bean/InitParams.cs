/*
 * Holds the rating and region for SDK init, checks them in the setters and copies them into a new
 * Java object on request. Call the setters before ToAndroidObject, since later changes do not
 * reach an object already made.
 */
using CVAdvertise.Android;
using HostEngine.Java;

namespace CVAdvertise.Android.Bean;

/// <summary>The init parameters sent to the Java SDK.</summary>
public class InitParams
{
    public string _maxAdContentRating = "";
    public int _region;

    public void SetMaxAdContentRating(int rating)
    {
        // A number outside 0 to 3 keeps the earlier rating, at first "".
        switch (rating)
        {
            case 0: _maxAdContentRating = "G"; break;
            case 1: _maxAdContentRating = "PG"; break;
            case 2: _maxAdContentRating = "T"; break;
            case 3: _maxAdContentRating = "MA"; break;
        }
    }

    public void SetRegion(int region)
    {
        // The cast turns negatives into large numbers, so one test admits just 0 and 1: -1 becomes
        // 4294967295 and is ignored.
        if ((uint)region <= 1) _region = region;
    }

    public AndroidJavaObject ToAndroidObject()
    {
        var javaObject = new AndroidJavaObject(ClassNameConstant.InitParamsClassName);
        javaObject.Call("setMaxAdContentRating", _maxAdContentRating);
        javaObject.Call("setRegion", _region);
        return javaObject;
    }
}
