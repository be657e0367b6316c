# Shared by ./run, ./test and ./dev: installs what a fresh Debian machine lacks, and says so.

need_dotnet() {
  if ! command -v dotnet >/dev/null 2>&1; then
    echo "setup: the .NET 10 SDK is needed (https://dot.net); install it and run again" >&2
    exit 1
  fi
}

_apt_missing=()

# want PACKAGE [COMMAND]: the package is wanted unless the command is on the PATH (or, with no command,
# unless the package is installed).
want() {
  if [ -n "${2:-}" ]; then
    command -v "$2" >/dev/null 2>&1 && return 0
  elif command -v dpkg-query >/dev/null 2>&1; then
    dpkg-query -W -f='${Status}' "$1" 2>/dev/null | grep -q "ok installed" && return 0
  else
    return 0
  fi
  _apt_missing+=("$1")
}

install_wanted() {
  [ ${#_apt_missing[@]} -eq 0 ] && return 0
  if ! command -v apt-get >/dev/null 2>&1; then
    echo "setup: please install: ${_apt_missing[*]}" >&2
    _apt_missing=()
    return 0
  fi
  echo "setup: installing ${_apt_missing[*]}" >&2
  local sudo=""
  [ "$(id -u)" -eq 0 ] || sudo="sudo"
  $sudo apt-get update -qq >/dev/null
  DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq --no-install-recommends "${_apt_missing[@]}" >/dev/null
  _apt_missing=()
}

need_fonts() {
  want fontconfig fc-list
  want fonts-noto-cjk
  install_wanted
}

need_tools() {
  need_dotnet
  want vorbis-tools oggenc
  want sox sox
  need_fonts
}

need_window_tools() {
  need_tools
  want xvfb Xvfb
  want xdotool xdotool
  want x11-utils xwininfo
  want libgl1-mesa-dri
  want libegl1
  want libgl1
  install_wanted
}
