namespace Corvane.Engine; public static class Placeholder {}
