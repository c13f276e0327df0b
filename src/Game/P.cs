namespace Corvane.Game; public static class Placeholder {}
