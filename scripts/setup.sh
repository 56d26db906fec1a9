# Shared set-up for ./run and ./test: Debian packages, the .NET SDK check and a display.
# Sourced, not run.

DEBIAN_PACKAGES=(luajit libluajit-5.1-2 lua-cjson lua-socket xvfb xauth libgl1-mesa-dri libglx-mesa0 fonts-wqy-microhei fonts-dejavu-core zip unzip gettext
    libavformat59 libavcodec59 libavutil57 libswscale6 libxxhash0 ffmpeg gcc libc6-dev xz-utils xdotool sox libsox-fmt-mp3)

as_root() {
    if [ "$(id -u)" -eq 0 ]; then "$@"; else sudo "$@"; fi
}

ensure_packages() {
    local missing=()
    for p in "${DEBIAN_PACKAGES[@]}"; do
        dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
    done
    if [ ${#missing[@]} -gt 0 ]; then
        echo "Installing Debian packages: ${missing[*]}"
        as_root apt-get update -qq
        as_root env DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${missing[@]}" >/dev/null
    fi
    if ! command -v dotnet >/dev/null 2>&1; then
        echo "The .NET 10 SDK (dotnet) is not on PATH; install it first." >&2
        exit 1
    fi
    export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
}

XVFB_PID=""
# Starts Xvfb on a free display when none is set; the caller's EXIT trap stops it.
# Without a sound server SDL's device probe fails noisily (ALSA writes to stderr); the dummy driver keeps the
# audio clock running quietly.
ensure_audio_driver() {
    if [ -n "${SDL_AUDIO_DRIVER:-}" ] || [ -n "${PULSE_SERVER:-}" ]; then return 0; fi
    local runtime="${XDG_RUNTIME_DIR:-/run/user/$(id -u)}"
    if [ -S "$runtime/pulse/native" ] || [ -S "$runtime/pipewire-0" ]; then return 0; fi
    export SDL_AUDIO_DRIVER=dummy
}

ensure_display() {
    if [ -n "${DISPLAY:-}" ]; then return 0; fi
    local pidfile n
    pidfile=$(mktemp)
    n=$(start_xvfb "$pidfile") || exit 1
    XVFB_PID=$(cat "$pidfile")
    rm -f "$pidfile"
    export DISPLAY=":$n"
}

# Starts a private Xvfb, writes its pid to the file $1 and prints its display number.
# Xvfb picks a free display number itself and writes it to fd 3: probing for a free number and starting the server
# afterwards races with other test runs on the machine (two runs would share one server, and the first to finish
# would take it away from the other).
start_xvfb() {
    local pidfile=$1 out n=""
    out=$(mktemp)
    # In a session of its own: a Ctrl+C at the terminal reaches the script and its clients, which stop first and
    # then stop the X server, instead of taking the display away from them mid-frame.
    setsid Xvfb -displayfd 3 -screen 0 1920x1080x24 +extension GLX -nolisten tcp 3>"$out" >"$out.log" 2>&1 &
    echo $! >"$pidfile"
    for _ in $(seq 1 100); do
        n=$(head -n 1 "$out")
        [ -n "$n" ] && break
        sleep 0.1
    done
    rm -f "$out"
    if [ -z "$n" ]; then
        echo "Xvfb did not start; see $out.log" >&2
        return 1
    fi
    rm -f "$out.log"
    echo "$n"
}

stop_display() {
    if [ -n "$XVFB_PID" ]; then kill "$XVFB_PID" 2>/dev/null || true; fi
}
