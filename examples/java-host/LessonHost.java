import com.sun.net.httpserver.HttpServer;
import java.io.IOException;
import java.net.InetAddress;
import java.net.InetSocketAddress;
import java.net.URI;
import java.net.http.HttpClient;
import java.net.http.WebSocket;
import java.nio.charset.StandardCharsets;
import java.nio.file.Files;
import java.nio.file.Path;
import java.util.ArrayList;
import java.util.LinkedHashMap;
import java.util.List;
import java.util.Map;
import java.util.concurrent.CompletionStage;
import java.util.concurrent.CountDownLatch;
import java.util.concurrent.TimeUnit;
import java.util.regex.Pattern;

/**
 * A host of the stage in one file, with nothing beyond the JDK: it serves a lesson folder on 127.0.0.1, connects to
 * the bridge, speaks the lesson, prints each word as it is spoken and the result.
 *
 * <pre>java LessonHost.java "bridge ws://127.0.0.1:PORT/?token=TOKEN" assets/lesson</pre>
 *
 * The callbacks arrive as calls of {@link Activity}'s methods, with the Java types an Android host's activity
 * declares; replace {@link PrintingActivity} with your own activity.
 */
public final class LessonHost {
    /** The callbacks the stage makes on the host's activity, with their Java signatures. */
    public interface Activity {
        void onAudioProgressUpdated(float progress, int state, int audioType, String word, String audioUrl);

        void onStreamAudioProgressUpdated(int id, int segmentIndex, int state, String text, boolean isFinal);

        void onStageCoroutineFinished(String result);

        void onStageResourcesLoaded(String scene);

        void TestBackPressed();
    }

    /** Prints the words as they are spoken, and knows when the stage is ready and when the lesson is over. */
    static final class PrintingActivity implements Activity {
        final CountDownLatch ready = new CountDownLatch(1);
        final CountDownLatch finished = new CountDownLatch(1);
        volatile String result = "";

        @Override
        public void onAudioProgressUpdated(float progress, int state, int audioType, String word, String audioUrl) {
            if (state == 1 && word != null && !word.isEmpty()) {
                System.out.printf("word: %s (%.2f s, %s)%n", word, progress, audioUrl);
            }
        }

        @Override
        public void onStreamAudioProgressUpdated(int id, int segmentIndex, int state, String text, boolean isFinal) {
            if (state == 1) System.out.printf("stream %d text %d: %s%n", id, segmentIndex, text);
        }

        @Override
        public void onStageCoroutineFinished(String result) {
            this.result = result;
            System.out.println("result: " + result);
            finished.countDown();
        }

        @Override
        public void onStageResourcesLoaded(String scene) {
            System.err.println("ready: " + scene);
            ready.countDown();
        }

        @Override
        public void TestBackPressed() {
            System.err.println("back pressed");
        }
    }

    public static void main(String[] args) throws Exception {
        if (args.length != 2) {
            System.err.println("usage: java LessonHost.java BRIDGE-URL LESSON-FOLDER");
            System.exit(2);
        }
        String url = args[0].startsWith("bridge ") ? args[0].substring("bridge ".length()).trim() : args[0].trim();
        Path folder = Path.of(args[1]).toAbsolutePath();
        HttpServer server = serve(folder);
        String base = "http://127.0.0.1:" + server.getAddress().getPort() + "/";
        String request = withAbsoluteUrls(Files.readString(folder.resolve("lesson.json")), base);

        PrintingActivity activity = new PrintingActivity();
        WebSocket socket = HttpClient.newHttpClient().newWebSocketBuilder()
                .buildAsync(URI.create(url), new Bridge(activity))
                .join();
        // The bridge replays the last scene-ready notice to each client that connects, so this does not wait long.
        if (!activity.ready.await(10, TimeUnit.SECONDS)) System.err.println("no scene-ready notice within 10 s; speaking anyway");

        socket.sendText(message("Avatar", "StartCoroutineFromAndroid", request), true).join();
        boolean done = activity.finished.await(120, TimeUnit.SECONDS);
        socket.sendClose(WebSocket.NORMAL_CLOSURE, "").join();
        server.stop(0);
        if (!done) {
            System.err.println("the lesson did not end within 120 s");
            System.exit(1);
        }
        System.exit(activity.result.startsWith("success: ") ? 0 : 1);
    }

    /** Turns each text frame into a call of the activity's method, arguments converted to their Java types. */
    static final class Bridge implements WebSocket.Listener {
        private final Activity activity;
        private final StringBuilder partial = new StringBuilder();

        Bridge(Activity activity) {
            this.activity = activity;
        }

        @Override
        public CompletionStage<?> onText(WebSocket socket, CharSequence data, boolean last) {
            partial.append(data);
            if (last) {
                String frame = partial.toString();
                partial.setLength(0);
                try {
                    dispatch(frame);
                } catch (RuntimeException e) {
                    System.err.println("cannot read frame " + frame + ": " + e);
                }
            }
            socket.request(1);
            return null;
        }

        @Override
        public CompletionStage<?> onClose(WebSocket socket, int status, String reason) {
            System.err.println("bridge closed: " + status + " " + reason);
            return null;
        }

        @Override
        public void onError(WebSocket socket, Throwable error) {
            System.err.println("bridge failed: " + error);
        }

        @SuppressWarnings("unchecked")
        private void dispatch(String text) {
            Map<String, Object> frame = (Map<String, Object>) new Json(text).value();
            if (frame.get("error") instanceof String error) {
                System.err.println("bridge error: " + error);
                return;
            }
            if (!(frame.get("callback") instanceof String method)) return; // a log line
            List<Object> a = new ArrayList<>();
            for (Object arg : (List<Object>) frame.get("args")) a.add(javaValue((Map<String, Object>) arg));
            switch (method) {
                case "onAudioProgressUpdated" -> activity.onAudioProgressUpdated(
                        (float) a.get(0), (int) a.get(1), (int) a.get(2), (String) a.get(3), (String) a.get(4));
                case "onStreamAudioProgressUpdated" -> activity.onStreamAudioProgressUpdated(
                        (int) a.get(0), (int) a.get(1), (int) a.get(2), (String) a.get(3), (boolean) a.get(4));
                case "onStageCoroutineFinished" -> activity.onStageCoroutineFinished((String) a.get(0));
                case "onStageResourcesLoaded" -> activity.onStageResourcesLoaded((String) a.get(0));
                case "TestBackPressed" -> activity.TestBackPressed();
                default -> System.err.println("unknown callback " + method);
            }
        }

        /** {"type":"float","value":1.25} and its kin, as the boxed Java value of that type. */
        private static Object javaValue(Map<String, Object> arg) {
            Object value = arg.get("value");
            return switch ((String) arg.get("type")) {
                case "int" -> ((Double) value).intValue();
                case "float" -> value instanceof String s ? Float.parseFloat(s) : ((Double) value).floatValue(); // "NaN", "Infinity"
                case "boolean" -> (Boolean) value;
                case "String" -> (String) value;
                default -> throw new IllegalArgumentException("unknown Java type " + arg.get("type"));
            };
        }
    }

    /** Serves the lesson folder's files by flat name, so a request can never leave the folder. */
    static HttpServer serve(Path folder) throws IOException {
        Pattern safe = Pattern.compile("^/[A-Za-z0-9_-][A-Za-z0-9._-]*$");
        HttpServer server = HttpServer.create(new InetSocketAddress(InetAddress.getLoopbackAddress(), 0), 0);
        server.createContext("/", exchange -> {
            String path = exchange.getRequestURI().getPath();
            Path file = safe.matcher(path).matches() ? folder.resolve(path.substring(1)) : null;
            if (file == null || !Files.isRegularFile(file)) {
                exchange.sendResponseHeaders(404, -1);
            } else {
                byte[] body = Files.readAllBytes(file);
                exchange.getResponseHeaders().set("Content-Type", path.endsWith(".flac") ? "audio/flac" : "application/octet-stream");
                exchange.sendResponseHeaders(200, body.length);
                exchange.getResponseBody().write(body);
            }
            exchange.close();
        });
        server.start();
        return server;
    }

    /** The lesson's relative segment URLs made absolute against the folder's server. */
    @SuppressWarnings("unchecked")
    static String withAbsoluteUrls(String lessonJson, String base) {
        Map<String, Object> lesson = (Map<String, Object>) new Json(lessonJson).value();
        for (Object segment : (List<Object>) lesson.get("voiceInfo")) {
            Map<String, Object> s = (Map<String, Object>) segment;
            String audio = (String) s.get("audioUrl");
            if (!audio.contains("://")) s.put("audioUrl", base + audio);
        }
        return Json.write(lesson);
    }

    static String message(String object, String method, String arg) {
        Map<String, Object> m = new LinkedHashMap<>();
        m.put("object", object);
        m.put("method", method);
        if (arg != null) m.put("arg", arg);
        return Json.write(m);
    }

    /** Just enough JSON: objects as maps, arrays as lists, numbers as doubles. */
    static final class Json {
        private final String s;
        private int i;

        Json(String text) {
            s = text;
        }

        Object value() {
            skip();
            char c = s.charAt(i);
            if (c == '{') {
                Map<String, Object> map = new LinkedHashMap<>();
                i++;
                skip();
                if (s.charAt(i) == '}') { i++; return map; }
                do {
                    skip();
                    String key = string();
                    skip();
                    expect(':');
                    map.put(key, value());
                    skip();
                } while (s.charAt(i++) == ',');
                return map;
            }
            if (c == '[') {
                List<Object> list = new ArrayList<>();
                i++;
                skip();
                if (s.charAt(i) == ']') { i++; return list; }
                do {
                    list.add(value());
                    skip();
                } while (s.charAt(i++) == ',');
                return list;
            }
            if (c == '"') return string();
            if (s.startsWith("true", i)) { i += 4; return true; }
            if (s.startsWith("false", i)) { i += 5; return false; }
            if (s.startsWith("null", i)) { i += 4; return null; }
            int start = i;
            while (i < s.length() && "+-0123456789.eE".indexOf(s.charAt(i)) >= 0) i++;
            return Double.parseDouble(s.substring(start, i));
        }

        private String string() {
            expect('"');
            StringBuilder b = new StringBuilder();
            for (char c; (c = s.charAt(i++)) != '"'; ) {
                if (c != '\\') { b.append(c); continue; }
                char e = s.charAt(i++);
                switch (e) {
                    case 'n' -> b.append('\n');
                    case 'r' -> b.append('\r');
                    case 't' -> b.append('\t');
                    case 'b' -> b.append('\b');
                    case 'f' -> b.append('\f');
                    case 'u' -> { b.append((char) Integer.parseInt(s.substring(i, i + 4), 16)); i += 4; }
                    default -> b.append(e); // \" \\ \/
                }
            }
            return b.toString();
        }

        private void expect(char c) {
            if (s.charAt(i++) != c) throw new IllegalArgumentException("expected '" + c + "' at " + (i - 1));
        }

        private void skip() {
            while (i < s.length() && Character.isWhitespace(s.charAt(i))) i++;
        }

        static String write(Object v) {
            StringBuilder b = new StringBuilder();
            write(b, v);
            return b.toString();
        }

        @SuppressWarnings("unchecked")
        private static void write(StringBuilder b, Object v) {
            if (v instanceof Map<?, ?> map) {
                b.append('{');
                String sep = "";
                for (Map.Entry<String, Object> e : ((Map<String, Object>) map).entrySet()) {
                    b.append(sep);
                    write(b, e.getKey());
                    b.append(':');
                    write(b, e.getValue());
                    sep = ",";
                }
                b.append('}');
            } else if (v instanceof List<?> list) {
                b.append('[');
                for (int k = 0; k < list.size(); k++) {
                    if (k > 0) b.append(',');
                    write(b, list.get(k));
                }
                b.append(']');
            } else if (v instanceof String str) {
                b.append('"');
                for (char c : str.toCharArray()) {
                    if (c == '"' || c == '\\') b.append('\\').append(c);
                    else if (c < 0x20) b.append(String.format("\\u%04x", (int) c));
                    else b.append(c);
                }
                b.append('"');
            } else {
                b.append(v); // numbers (a double keeps its decimal point, so times stay floats), booleans, null
            }
        }
    }

    private LessonHost() {
    }

    static {
        // Words go to the console as UTF-8 whatever the platform's default.
        System.setOut(new java.io.PrintStream(new java.io.FileOutputStream(java.io.FileDescriptor.out), true, StandardCharsets.UTF_8));
    }
}
