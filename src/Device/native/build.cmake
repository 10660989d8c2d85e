# Configures (when needed) and builds the library into BINARY_DIR.
#   cmake -DSOURCE_DIR=<this folder> -DBINARY_DIR=<build folder> -DBUILD_TYPE=<Debug|Release> -P build.cmake
# Several projects of the solution may ask for the library at the same moment,
# so the build folder is held under a file lock for the whole run.
foreach(var SOURCE_DIR BINARY_DIR BUILD_TYPE)
  if(NOT DEFINED ${var} OR "${${var}}" STREQUAL "")
    message(FATAL_ERROR "gamecore: ${var} is not set")
  endif()
endforeach()

get_filename_component(SOURCE_DIR "${SOURCE_DIR}" ABSOLUTE)
get_filename_component(BINARY_DIR "${BINARY_DIR}" ABSOLUTE)
file(MAKE_DIRECTORY "${BINARY_DIR}")
file(LOCK "${BINARY_DIR}.lock" GUARD PROCESS TIMEOUT 600 RESULT_VARIABLE lock_result)
if(NOT lock_result EQUAL 0)
  message(FATAL_ERROR "gamecore: could not lock ${BINARY_DIR}: ${lock_result}")
endif()

# A build folder configured for another source folder (a moved checkout) is thrown away.
set(cache "${BINARY_DIR}/CMakeCache.txt")
if(EXISTS "${cache}")
  file(STRINGS "${cache}" home REGEX "^CMAKE_HOME_DIRECTORY:INTERNAL=")
  string(REPLACE "CMAKE_HOME_DIRECTORY:INTERNAL=" "" home "${home}")
  if(NOT home STREQUAL SOURCE_DIR)
    message(STATUS "gamecore: build folder belonged to ${home}; starting afresh")
    file(REMOVE_RECURSE "${BINARY_DIR}")
    file(MAKE_DIRECTORY "${BINARY_DIR}")
  endif()
endif()

if(NOT EXISTS "${cache}")
  execute_process(
    COMMAND "${CMAKE_COMMAND}" -S "${SOURCE_DIR}" -B "${BINARY_DIR}" "-DCMAKE_BUILD_TYPE=${BUILD_TYPE}"
    RESULT_VARIABLE configure_result)
  if(NOT configure_result EQUAL 0)
    # Leave no half-configured cache behind, or the next run would skip configuring.
    file(REMOVE "${cache}")
    message(FATAL_ERROR "gamecore: configuring failed (${configure_result})")
  endif()
endif()

execute_process(
  COMMAND "${CMAKE_COMMAND}" --build "${BINARY_DIR}" --parallel
  RESULT_VARIABLE build_result)
if(NOT build_result EQUAL 0)
  message(FATAL_ERROR "gamecore: building failed (${build_result})")
endif()
