# Sourced by ./run and ./test: installs the Debian packages the client needs when any is missing.
# A run with everything present does not touch apt.
TABRIN_PACKAGES="libluajit-5.1-2 lua-cjson lua-lpeg lua-bitop lua-socket liblzma5 xz-utils xvfb xauth fonts-dejavu-core fonts-wqy-microhei libfontconfig1"

tabrin_install_deps() {
  local missing=()
  for p in $TABRIN_PACKAGES; do
    dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
  done
  [ ${#missing[@]} -eq 0 ] && return 0
  echo "Installing missing packages: ${missing[*]}"
  local sudo=""
  if [ "$(id -u)" -ne 0 ]; then
    if command -v sudo >/dev/null 2>&1; then sudo="sudo"; else
      echo "These Debian packages are missing and this user cannot install them: ${missing[*]}" >&2
      echo "Install them (apt-get install ${missing[*]}) and run again." >&2
      return 1
    fi
  fi
  $sudo apt-get update -qq || return 1
  DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq "${missing[@]}" || return 1
}

tabrin_require_dotnet() {
  command -v dotnet >/dev/null 2>&1 || { echo "The .NET SDK (dotnet) is not on PATH." >&2; return 1; }
}
