# Shared by ./run, ./test and ./dev: installs what a fresh Debian machine lacks, and says so.

need_dotnet() {
  if ! command -v dotnet >/dev/null 2>&1; then
    echo "setup: the .NET 10 SDK is needed (https://dot.net); install it and run again" >&2
    exit 1
  fi
}

# Debian packages the game and its tools use, by the command that shows each is there.
apt_need() {
  local missing=()
  while [ $# -gt 0 ]; do
    command -v "$1" >/dev/null 2>&1 || missing+=("$2")
    shift 2
  done
  [ ${#missing[@]} -eq 0 ] && return 0
  if ! command -v apt-get >/dev/null 2>&1; then
    echo "setup: please install: ${missing[*]}" >&2
    return 0
  fi
  echo "setup: installing ${missing[*]}" >&2
  local sudo=""
  [ "$(id -u)" -eq 0 ] || sudo="sudo"
  $sudo apt-get update -qq >/dev/null
  DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq "${missing[@]}" >/dev/null
}

need_fonts() {
  if command -v fc-list >/dev/null 2>&1 && ! fc-list :lang=zh | grep -q .; then
    apt_need __nocmd__ fonts-noto-cjk
  fi
}

need_tools() {
  need_dotnet
  apt_need oggenc vorbis-tools sox sox fc-list fontconfig
  need_fonts
}

need_window_tools() {
  need_tools
  apt_need Xvfb xvfb xdotool xdotool xwininfo x11-utils
  # Mesa's software GL for a machine without a graphics card.
  [ -e /usr/lib/x86_64-linux-gnu/dri/swrast_dri.so ] || [ -e /usr/lib/x86_64-linux-gnu/dri/llvmpipe_dri.so ] || [ "$(uname -m)" != x86_64 ] \
    || apt_need __nocmd__ libgl1-mesa-dri
  apt_need __nocmd2__ libegl1 __nocmd3__ libgl1
}
